using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Physics;
using Ombrel.Movement;

namespace Bench;

/// <summary>
/// One frame (1/60 s: two slices) of 100 character motors walking in circles over a floor with low steps on it,
/// beside the same frame with the motors switched off (the reference: the engine's own frame for that scene).
/// </summary>
[MemoryDiagnoser]
public class MotorBench
{
    private const int Solid = 9;
    private readonly List<MovementController> _motors = new();
    private int _frame;

    [GlobalSetup(Target = nameof(MotorFrame))]
    public void SetupWalking() => Setup(true);

    [GlobalSetup(Target = nameof(EmptyFrame))]
    public void SetupSwitchedOff() => Setup(false);

    private void Setup(bool motorsOn)
    {
        Runtime.Reset();
        Debug.WriteToStandardError = false;
        var floor = new GameObject("Floor") { layer = Solid };
        floor.transform.position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().size = new Vector3(80f, 1f, 80f);
        var rng = new System.Random(5);
        for (int i = 0; i < 40; i++)
        {
            var step = new GameObject("Step") { layer = Solid };
            step.transform.position = new Vector3((float)rng.NextDouble() * 60f - 30f, 0.05f, (float)rng.NextDouble() * 60f - 30f);
            step.AddComponent<BoxCollider>().size = new Vector3(2f, 0.1f, 2f);
        }
        for (int i = 0; i < 100; i++)
        {
            var go = new GameObject("Figure");
            go.transform.position = new Vector3((i % 10) * 6f - 27f, 0.01f, (i / 10) * 6f - 27f);
            MovementController m = go.AddComponent<MovementController>();
            m.displayDebugInfo = m.displayExtendedDebugInfo = m.displayConfigGizmos = false;
            m._collidable = 1 << Solid;
            _motors.Add(m);
        }
        for (int i = 0; i < 120; i++) Frame(); // started, standing, every buffer grown
        foreach (MovementController m in _motors) m.enabled = motorsOn;
        for (int i = 0; i < 10; i++) Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => Runtime.Reset();

    private void Frame()
    {
        _frame++;
        foreach (MovementController m in _motors)
        {
            m.moveInput = Vector3.UnitZ;
            if (_frame % 3 == 0) m.Yaw(2f);
        }
        Runtime.Tick(1f / 60f);
    }

    /// <summary>A frame of the 100 walking motors.</summary>
    [Benchmark]
    public void MotorFrame() => Frame();

    /// <summary>Reference: the same frame with every motor switched off.</summary>
    [Benchmark(Baseline = true)]
    public void EmptyFrame() => Frame();
}
