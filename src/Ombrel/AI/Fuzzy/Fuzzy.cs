namespace Ombrel.AI.Fuzzy;

/// <summary>A membership function: the grade of a crisp input, in [0, 1] for ordered parameters.</summary>
public interface FuzzyFunc
{
    float FuzzyValue(float inputVal);
}

/// <summary>A ramp from 0 at or below x0 to 1 at or above x1.</summary>
public class FuzzyFuncGrade(float x0, float x1) : FuzzyFunc
{
    private readonly float _x0 = x0;
    private readonly float _x1 = x1;

    public float FuzzyValue(float x)
    {
        if (x <= _x0) return 0f;
        if (x >= _x1) return 1f;
        return x / (_x1 - _x0) - _x0 / (_x1 - _x0);
    }
}

/// <summary>Feet at x0 and x2, peak at x1.</summary>
public class FuzzyFuncTriangle(float x0, float x1, float x2) : FuzzyFunc
{
    private readonly float _x0 = x0;
    private readonly float _x1 = x1;
    private readonly float _x2 = x2;

    public float FuzzyValue(float x)
    {
        if (x <= _x0) return 0f;
        if (x == _x1) return 1f;
        if (x > _x0 && x < _x1) return x / (_x1 - _x0) - _x0 / (_x1 - _x0);
        if (x >= _x2) return 0f;
        return _x2 / (_x2 - _x1) - x / (_x2 - _x1);
    }
}

/// <summary>Feet at x0 and x3, plateau from x1 to x2.</summary>
public class FuzzyFuncTrapezoid(float x0, float x1, float x2, float x3) : FuzzyFunc
{
    private readonly float _x0 = x0;
    private readonly float _x1 = x1;
    private readonly float _x2 = x2;
    private readonly float _x3 = x3;

    public float FuzzyValue(float x)
    {
        if (x <= _x0) return 0f;
        if (x >= _x1 && x <= _x2) return 1f;
        if (x > _x0 && x < _x1) return x / (_x1 - _x0) - _x0 / (_x1 - _x0);
        if (x >= _x3) return 0f;
        return _x3 / (_x3 - _x2) - x / (_x3 - _x2);
    }
}

/// <summary>One fuzzy set: an id, a membership function and the grade of the last input.</summary>
public class FuzzyRange(int id, FuzzyFunc func)
{
    private readonly int _id = id;
    private float _value;
    private readonly FuzzyFunc _fuzzyFunc = func;

    public int ID => _id;
    public float Value => _value;

    public float Calc(float inputVal)
    {
        _value = _fuzzyFunc.FuzzyValue(inputVal);
        return _value;
    }
}

/// <summary>A variable of several ranges; picks the range that grades an input highest.</summary>
public class FuzzyVariable(int id)
{
    private readonly int _id = id;
    private readonly List<FuzzyRange> _ranges = new();

    public int ID => _id;
    public List<FuzzyRange> Ranges => _ranges;

    public void Add(FuzzyRange range)
    {
        if (range is not null && !_ranges.Contains(range)) _ranges.Add(range);
    }

    /// <summary>Grades every range; the first with the greatest grade, or null without ranges.</summary>
    public FuzzyRange? Max(float inputVal)
    {
        FuzzyRange? best = null;
        float bestValue = float.NegativeInfinity;
        foreach (FuzzyRange r in _ranges)
        {
            float v = r.Calc(inputVal);
            if (best is null || v > bestValue)
            {
                best = r;
                bestValue = v;
            }
        }
        return best;
    }

    /// <summary>The grade of the first range with the id; 0 when none has it.</summary>
    public float Calc(int rangeID, float inputVal)
    {
        foreach (FuzzyRange r in _ranges)
            if (r.ID == rangeID) return r.Calc(inputVal);
        return 0f;
    }
}

/// <summary>One crisp output of a result.</summary>
public class DefuzzyValue
{
    public int id;
    public float value;

    public DefuzzyValue() { }

    public DefuzzyValue(int id, float value)
    {
        this.id = id;
        this.value = value;
    }
}

/// <summary>One candidate result: its rule strength in the last decision and its outputs.</summary>
public class FuzzyDecisionResult
{
    public int id;
    public float ret;
    public List<DefuzzyValue> defuzzyValues = new();

    public FuzzyDecisionResult() { }

    public FuzzyDecisionResult(int id) => this.id = id;
}

/// <summary>A rule evaluator: the strength of the rule behind a result, from the ranges' current grades.</summary>
public interface FuzzyDecisionFunc
{
    float ExecRule(List<FuzzyRange> ranges, ref int resultID);
}

/// <summary>
/// Grades one input per range, rates every result with the caller's rules, picks the strongest (the first of
/// equals) and turns its outputs into the strength-weighted averages of all results' outputs at the same place.
/// The winner's outputs are overwritten in place: they are the crisp outputs of the decision.
/// </summary>
public class FuzzyDecision
{
    private readonly List<FuzzyRange> _ranges = new();
    private readonly List<FuzzyDecisionResult> _results = new();

    public List<FuzzyRange> Ranges => _ranges;
    public List<FuzzyDecisionResult> Results => _results;

    public void AddRange(FuzzyRange range)
    {
        if (range is not null && !_ranges.Contains(range)) _ranges.Add(range);
    }

    public void AddResult(FuzzyDecisionResult result)
    {
        if (result is not null && !_results.Contains(result)) _results.Add(result);
    }

    /// <summary>
    /// The winning result, or null when the inputs do not match the ranges or there are no results. When every
    /// rule rates 0 there is nothing to weigh by: the winner keeps its outputs as they are. A result with fewer
    /// outputs than the winner takes no part in the averages of the places it lacks.
    /// </summary>
    public FuzzyDecisionResult? DoDecision(List<float> inputs, FuzzyDecisionFunc func)
    {
        if (inputs is null || func is null || inputs.Count != _ranges.Count) return null;
        for (int i = 0; i < _ranges.Count; i++) _ranges[i].Calc(inputs[i]);

        FuzzyDecisionResult? best = null;
        float bestStrength = float.NegativeInfinity;
        foreach (FuzzyDecisionResult result in _results)
        {
            float r = func.ExecRule(_ranges, ref result.id);
            result.ret = r;
            if (r > bestStrength || best is null)
            {
                best = result;
                bestStrength = r;
            }
        }
        if (best is null) return null;

        for (int j = 0; j < best.defuzzyValues.Count; j++)
        {
            float total = 0f, weight = 0f;
            foreach (FuzzyDecisionResult k in _results)
            {
                if (j >= k.defuzzyValues.Count) continue;
                total += k.defuzzyValues[j].value * k.ret;
                weight += k.ret;
            }
            if (weight != 0f && float.IsFinite(total / weight)) best.defuzzyValues[j].value = total / weight;
        }
        return best;
    }

    public static float FuzzyAND(FuzzyRange a, FuzzyRange b) => MathF.Min(a.Value, b.Value);
    public static float FuzzyOR(FuzzyRange a, FuzzyRange b) => MathF.Max(a.Value, b.Value);
    public static float FuzzyNOT(FuzzyRange a, FuzzyRange b) => 1f - a.Value;
}
