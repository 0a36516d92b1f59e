using System.Reflection;
using Engine;

namespace Vornak;

/// <summary>Per-build identifiers of the ad and attribution services; all absent in this base class.</summary>
public class AdKeys
{
    public virtual string? AdjustAppToken => null;
    public virtual string? AdjustPurchaseEventToken => null;
    public virtual string? MaxInterstitialAdUnitId => null;
    public virtual string? MaxRewardedAdUnitId => null;
    public virtual string? MaxBannerAdUnitId => null;

    private static Type? derived;
    private static bool searched;

    /// <summary>An instance of the first class found that derives from this one; the base class (logged) when there is none.</summary>
    public static AdKeys Instantiate()
    {
        if (!searched)
        {
            derived = FindDerived();
            searched = true;
        }
        if (derived == null)
        {
            Log.Error(nameof(AdKeys) + " の派生クラスが見当たりません。");
            return new AdKeys();
        }
        return (AdKeys)Activator.CreateInstance(derived)!;
    }

    private static Type? FindDerived()
    {
        // The kit's own assembly first, so the build's subclass wins over any other loaded one.
        var others = AppDomain.CurrentDomain.GetAssemblies();
        var assemblies = new Assembly[others.Length + 1];
        assemblies[0] = typeof(AdKeys).Assembly;
        others.CopyTo(assemblies, 1);
        for (var a = 0; a < assemblies.Length; a++)
        {
            Type?[] types;
            try
            {
                types = assemblies[a].GetTypes();
            }
            catch (ReflectionTypeLoadException e)
            {
                types = e.Types;
            }
            for (var i = 0; i < types.Length; i++)
            {
                var t = types[i];
                if (t != null && !t.IsAbstract && t.IsSubclassOf(typeof(AdKeys)) && t.GetConstructor(Type.EmptyTypes) != null)
                    return t;
            }
        }
        return null;
    }
}
