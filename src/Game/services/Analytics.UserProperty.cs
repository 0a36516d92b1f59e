namespace Vornak.HyperCasual;

public partial class Analytics
{
    /// <summary>A set of user properties as key/value text pairs, in order.</summary>
    public sealed class UserProperty
    {
        public UserProperty(IReadOnlyList<KeyValuePair<string, string>> pairs) => Pairs = pairs;

        public IReadOnlyList<KeyValuePair<string, string>> Pairs { get; }
    }
}
