using System.Globalization;
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>Facts about the machine the program runs on, read once on first use.</summary>
public static class SystemInfo
{
    private static string? _processorType;
    private static int _processorFrequency = -1;
    private static int _systemMemorySize = -1;

    /// <summary>The operating system's description.</summary>
    public static string operatingSystem => RuntimeInformation.OSDescription;

    /// <summary>The processor's name (its architecture when the name cannot be read).</summary>
    public static string processorType => _processorType ??= ReadProcessorName();

    /// <summary>The processor's frequency in MHz, 0 when unknown.</summary>
    public static int processorFrequency
    {
        get
        {
            if (_processorFrequency < 0)
            {
                string? mhz = CpuInfoValue("cpu MHz");
                _processorFrequency = mhz is not null && double.TryParse(mhz, NumberStyles.Float, CultureInfo.InvariantCulture, out double f) ? (int)f : 0;
            }
            return _processorFrequency;
        }
    }

    public static int processorCount => Environment.ProcessorCount;

    /// <summary>The memory the process can use, in MB.</summary>
    public static int systemMemorySize
    {
        get
        {
            if (_systemMemorySize < 0) _systemMemorySize = (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));
            return _systemMemorySize;
        }
    }

    /// <summary>Graphics memory in MB as the drawing backend reports it; 0 when unknown or headless.</summary>
    public static int graphicsMemorySize { get; set; }

    public static DeviceType deviceType => Application.deviceType;

    private static string ReadProcessorName()
    {
        string? name = CpuInfoValue("model name") ?? Environment.GetEnvironmentVariable("PROCESSOR_IDENTIFIER");
        return string.IsNullOrWhiteSpace(name) ? RuntimeInformation.ProcessArchitecture.ToString() : name.Trim();
    }

    private static string? CpuInfoValue(string key)
    {
        try
        {
            if (!File.Exists("/proc/cpuinfo")) return null;
            foreach (string line in File.ReadLines("/proc/cpuinfo"))
            {
                int colon = line.IndexOf(':');
                if (colon > 0 && line.AsSpan(0, colon).Trim().SequenceEqual(key)) return line[(colon + 1)..].Trim();
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return null;
    }
}
