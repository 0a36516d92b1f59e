namespace Vornak;

/// <summary>A function of one variable that describes a distribution, as the integrator sees it.</summary>
public interface IFunction
{
    double Evaluate(double x);

    /// <summary>An x where the function is clearly non-zero.</summary>
    double NonZeroHintX { get; }

    /// <summary>Whether the function is defined for x &gt; 0 only.</summary>
    bool DomainPositive { get; }
}
