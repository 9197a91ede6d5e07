namespace Hobnail.Tests.Production;

/// <summary>Compares floats within a tolerance, for positions computed in single precision.</summary>
internal sealed class FloatNear : IEqualityComparer<float>
{
    private readonly float tolerance;

    public FloatNear(float tolerance) => this.tolerance = tolerance;

    public bool Equals(float x, float y) => MathF.Abs(x - y) <= tolerance;

    public int GetHashCode(float obj) => 0;
}
