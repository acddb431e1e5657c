using System.Globalization;
using System.Reflection;
using System.Text;
using Engine;

/// <summary>A row that can tell what is wrong with it once it has been read; null when nothing is.</summary>
public interface IDataRow
{
    string? Problem();
}

/// <summary>
/// Reads the game's table files into rows of a record class. A table file is text in comma-separated
/// columns: the first line names the record's public fields, each following line is one row. Lines starting
/// with '#' and blank lines are skipped; a cell may be quoted ("a, b"), with "" for a quote inside. Cells of
/// list and array fields hold their elements separated by ';'. Enumerations are written by name or number;
/// fields of engine objects by resource path. An empty cell leaves the field at its default.
/// Nothing throws: an unknown column is logged and ignored; a row with a cell that does not read (or whose
/// <see cref="IDataRow.Problem"/> says so) is logged with the file, row and line, and left out.
/// </summary>
public static class DataTable
{
    /// <summary>Separates the elements of a list cell.</summary>
    public const char ListSeparator = ';';

    public static List<TRow> Read<TRow>(string fileName, string? text) where TRow : class, new()
    {
        var rows = new List<TRow>();
        if (string.IsNullOrWhiteSpace(text))
        {
            Debug.LogError($"Data file '{fileName}' is missing or empty.");
            return rows;
        }

        FieldInfo[]? columns = null;
        int lineNo = 0, rowNo = 0;
        foreach (string rawLine in SplitLines(text))
        {
            lineNo++;
            string line = rawLine.Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            List<string>? cells = SplitCells(line);
            if (cells is null)
            {
                Debug.LogError($"Data file '{fileName}' line {lineNo}: a quoted cell is not closed.");
                if (columns is null) return rows;
                rowNo++;
                continue;
            }
            if (columns is null)
            {
                columns = Header<TRow>(fileName, cells);
                continue;
            }
            rowNo++;
            TRow? row = ReadRow<TRow>(fileName, rowNo, lineNo, columns, cells);
            if (row is not null) rows.Add(row);
        }
        if (columns is null) Debug.LogError($"Data file '{fileName}' has no header line.");
        return rows;
    }

    private static FieldInfo[] Header<TRow>(string fileName, List<string> cells)
    {
        var fields = new FieldInfo[cells.Count];
        for (int i = 0; i < cells.Count; i++)
        {
            string column = cells[i].Trim();
            FieldInfo? f = typeof(TRow).GetField(column, BindingFlags.Public | BindingFlags.Instance);
            if (f is null || f.IsInitOnly || f.IsLiteral)
                Debug.LogError($"Data file '{fileName}': column '{column}' is not a field of {typeof(TRow).Name}; it is ignored.");
            else fields[i] = f;
        }
        return fields;
    }

    private static TRow? ReadRow<TRow>(string fileName, int rowNo, int lineNo, FieldInfo?[] columns, List<string> cells) where TRow : class, new()
    {
        string where = $"Data file '{fileName}' row {rowNo} (line {lineNo})";
        if (cells.Count > columns.Length)
        {
            Debug.LogError($"{where}: {cells.Count} cells for {columns.Length} columns; the row is left out.");
            return null;
        }
        var row = new TRow();
        for (int i = 0; i < cells.Count; i++)
        {
            FieldInfo? f = columns[i];
            string cell = cells[i].Trim();
            if (f is null || cell.Length == 0) continue;
            if (!TryParse(cell, f.FieldType, out object? value, out string error))
            {
                Debug.LogError($"{where}: column '{f.Name}': {error}; the row is left out.");
                return null;
            }
            f.SetValue(row, value);
        }
        if (row is IDataRow checkable && checkable.Problem() is string problem)
        {
            Debug.LogError($"{where}: {problem}; the row is left out.");
            return null;
        }
        return row;
    }

    // ---- values -------------------------------------------------------------------------------------

    private static bool TryParse(string cell, Type type, out object? value, out string error)
    {
        error = "";
        value = null;
        if (type == typeof(string))
        {
            value = cell;
            return true;
        }
        if (type.IsArray)
        {
            Type element = type.GetElementType()!;
            if (!TryParseList(cell, element, out List<object?> items, out error)) return false;
            var array = Array.CreateInstance(element, items.Count);
            for (int i = 0; i < items.Count; i++) array.SetValue(items[i], i);
            value = array;
            return true;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            Type element = type.GetGenericArguments()[0];
            if (!TryParseList(cell, element, out List<object?> items, out error)) return false;
            var list = (System.Collections.IList)Activator.CreateInstance(type)!;
            foreach (object? item in items) list.Add(item);
            value = list;
            return true;
        }
        return TryParseScalar(cell, type, out value, out error);
    }

    private static bool TryParseList(string cell, Type element, out List<object?> items, out string error)
    {
        items = new List<object?>();
        error = "";
        foreach (string part in cell.Split(ListSeparator))
        {
            string p = part.Trim();
            if (p.Length == 0) continue;
            if (!TryParseScalar(p, element, out object? item, out error)) return false;
            items.Add(item);
        }
        return true;
    }

    private static bool TryParseScalar(string cell, Type type, out object? value, out string error)
    {
        error = "";
        value = null;
        CultureInfo inv = CultureInfo.InvariantCulture;
        if (type == typeof(string)) { value = cell; return true; }
        if (type == typeof(float))
        {
            if (float.TryParse(cell, NumberStyles.Float, inv, out float f) && float.IsFinite(f)) { value = f; return true; }
            error = $"'{cell}' is not a number";
            return false;
        }
        if (type == typeof(int))
        {
            if (int.TryParse(cell, NumberStyles.Integer, inv, out int i)) { value = i; return true; }
            error = $"'{cell}' is not a whole number";
            return false;
        }
        if (type == typeof(bool))
        {
            if (bool.TryParse(cell, out bool b)) { value = b; return true; }
            if (cell == "1" || cell == "0") { value = cell == "1"; return true; }
            error = $"'{cell}' is not true or false";
            return false;
        }
        if (type.IsEnum)
        {
            if (int.TryParse(cell, NumberStyles.Integer, inv, out int number)) { value = Enum.ToObject(type, number); return true; }
            if (Enum.TryParse(type, cell, ignoreCase: false, out object? named) && Enum.IsDefined(type, named!)) { value = named; return true; }
            error = $"'{cell}' is not a value of {type.Name}";
            return false;
        }
        if (typeof(EngineObject).IsAssignableFrom(type))
        {
            // A resource path; a missing one is the resources' own warning and leaves the field empty.
            EngineObject? asset = Resources.Load(cell);
            if (asset is not null && !type.IsInstanceOfType(asset))
            {
                error = $"the resource '{cell}' is a {asset.GetType().Name}, not a {type.Name}";
                return false;
            }
            value = asset;
            return true;
        }
        error = $"fields of type {type.Name} cannot be read from a table";
        return false;
    }

    // ---- text ---------------------------------------------------------------------------------------

    private static IEnumerable<string> SplitLines(string text)
    {
        int start = 0;
        for (int i = 0; i < text.Length; i++)
        {
            if (text[i] != '\n') continue;
            yield return text[start..i].TrimEnd('\r');
            start = i + 1;
        }
        if (start < text.Length) yield return text[start..].TrimEnd('\r');
    }

    /// <summary>The cells of one line; null when a quoted cell is not closed.</summary>
    private static List<string>? SplitCells(string line)
    {
        var cells = new List<string>();
        var cell = new StringBuilder();
        bool quoted = false, wasQuoted = false;
        for (int i = 0; i < line.Length; i++)
        {
            char c = line[i];
            if (quoted)
            {
                if (c == '"')
                {
                    if (i + 1 < line.Length && line[i + 1] == '"') { cell.Append('"'); i++; }
                    else quoted = false;
                }
                else cell.Append(c);
            }
            else if (c == '"' && cell.ToString().Trim().Length == 0)
            {
                cell.Clear();
                quoted = wasQuoted = true;
            }
            else if (c == ',')
            {
                cells.Add(wasQuoted ? cell.ToString() : cell.ToString().Trim());
                cell.Clear();
                wasQuoted = false;
            }
            else if (!(wasQuoted && char.IsWhiteSpace(c))) cell.Append(c);
        }
        if (quoted) return null;
        cells.Add(wasQuoted ? cell.ToString() : cell.ToString().Trim());
        return cells;
    }
}
