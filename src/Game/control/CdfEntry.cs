namespace Vornak;

/// <summary>One point of a cumulative distribution.</summary>
public struct CdfEntry
{
    public double x;
    public double cdf;

    public CdfEntry(double x, double cdf)
    {
        this.x = x;
        this.cdf = cdf;
    }
}
