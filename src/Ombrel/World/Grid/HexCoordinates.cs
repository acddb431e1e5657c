namespace Ombrel.Grid;

/// <summary>Cube coordinates of a hexagon: three integers that always sum to 0.</summary>
public readonly struct HexCoordinates : IEquatable<HexCoordinates>
{
    private readonly int _q;
    private readonly int _r;
    private readonly int _s;

    /// <summary>The six neighbour offsets, in the order every neighbour query uses.</summary>
    public static readonly HexCoordinates[] Directions =
    [
        new(1, 0, -1), new(1, -1, 0), new(0, -1, 1), new(-1, 0, 1), new(-1, 1, 0), new(0, 1, -1),
    ];

    public HexCoordinates(int q, int r, int s)
    {
        if (q + r + s != 0) throw new ArgumentException("q + r + s must be 0");
        _q = q;
        _r = r;
        _s = s;
    }

    public int Q => _q;
    public int R => _r;
    public int S => _s;

    /// <summary>Turned 60 degrees one way about the origin.</summary>
    public HexCoordinates RotateLeft() => new(-_s, -_q, -_r);

    /// <summary>Turned 60 degrees the other way about the origin.</summary>
    public HexCoordinates RotateRight() => new(-_r, -_s, -_q);

    /// <summary>The distance from the origin in steps.</summary>
    public int Length() => (Math.Abs(_q) + Math.Abs(_r) + Math.Abs(_s)) / 2;

    public bool Equals(HexCoordinates other) => _q == other._q && _r == other._r;

    public override bool Equals(object? obj) => obj is HexCoordinates other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(_q, _r, _s);

    public override string ToString() => $"HexCoords({_q},{_r},{_s})";

    public static bool operator ==(HexCoordinates a, HexCoordinates b) => a.Equals(b);
    public static bool operator !=(HexCoordinates a, HexCoordinates b) => !a.Equals(b);
    public static HexCoordinates operator +(HexCoordinates a, HexCoordinates b) => new(a._q + b._q, a._r + b._r, a._s + b._s);
    public static HexCoordinates operator -(HexCoordinates a, HexCoordinates b) => new(a._q - b._q, a._r - b._r, a._s - b._s);
    public static HexCoordinates operator *(HexCoordinates a, int k) => new(a._q * k, a._r * k, a._s * k);

    /// <summary>Steps between two hexagons.</summary>
    public static int Distance(HexCoordinates a, HexCoordinates b)
        => (Math.Abs(a._q - b._q) + Math.Abs(a._s - b._s) + Math.Abs(a._r - b._r)) / 2;

    /// <summary>
    /// The hexagon holding fractional cube coordinates: each rounded to the nearest integer (halves to even), then
    /// the one that moved most is rebuilt from the other two; ties go to q, then r, then s.
    /// </summary>
    public static HexCoordinates HexRound(float q, float r, float s)
    {
        float rq = MathF.Round(q), rr = MathF.Round(r), rs = MathF.Round(s);
        float dq = MathF.Abs(rq - q), dr = MathF.Abs(rr - r), ds = MathF.Abs(rs - s);
        if (dq > dr && dq > ds) rq = -rr - rs;
        else if (dr > ds) rr = -rq - rs;
        else rs = -rq - rr;
        return new HexCoordinates((int)rq, (int)rr, (int)rs);
    }
}

public enum HexOrientation
{
    POINTY = 0,
    FLAT = 1,
}

public enum HexGridLayout
{
    RECTANGLE = 0,
    HEXAGON = 1,
    TRIANGLE = 2,
    PARRALLELOGRAM = 3,
}
