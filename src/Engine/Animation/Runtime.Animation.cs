/*
 * Keeps pose samplers in registration order and steps the live ones with the frame's delta time.
 * Unregistering only blanks a slot, and SampleAnimation compacts the list after its loop, so a
 * step may add or remove samplers.
 */
using Engine.Animation;

namespace Engine.Animation
{
    /// <summary>A component the engine samples once a frame after the per-frame hooks.</summary>
    internal interface IPoseSampler
    {
        void Step(float deltaTime);
    }
}

namespace Engine
{
    public static partial class Runtime
    {
        private static readonly List<IPoseSampler?> _poseSamplers = new();
        private static bool _compactSamplers;

        internal static void RegisterPoseSampler(IPoseSampler sampler)
        {
            if (!_poseSamplers.Contains(sampler)) _poseSamplers.Add(sampler);
        }

        internal static void UnregisterPoseSampler(IPoseSampler sampler)
        {
            int i = _poseSamplers.IndexOf(sampler);
            if (i < 0) return;
            // Blanking keeps later indices fixed: if A in [A, B, C] unregisters during its own
            // step, B stays at index 1 and still runs.
            _poseSamplers[i] = null;
            _compactSamplers = true;
        }

        /// <summary>Advances and blends every enabled clip animation component and animator, in the order they were enabled.</summary>
        static partial void SampleAnimation()
        {
            float dt = Time.deltaTime;
            int n = _poseSamplers.Count;
            // A sampler added during the pass waits for the next one; the Count test stops the
            // loop if a step clears the list.
            for (int i = 0; i < n && i < _poseSamplers.Count; i++)
            {
                IPoseSampler? s = _poseSamplers[i];
                if (s is not Component c || !c.IsAlive()) continue;
                // Caught per sampler, so one that throws doesn't stop those after it.
                try { s.Step(dt); }
                catch (Exception e) { Debug.LogException(e, c); }
            }
            if (_compactSamplers)
            {
                _poseSamplers.RemoveAll(static s => s is null || (s is Component c && !c.IsAlive()));
                _compactSamplers = false;
            }
        }

        static partial void ResetAnimation()
        {
            _poseSamplers.Clear();
            _compactSamplers = false;
        }
    }
}
