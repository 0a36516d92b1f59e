using Engine;

namespace Vornak.HyperCasual;

public partial class SystemService
{
    /// <summary>Draws a group for every given test (absent slots skipped), marks the record assigned and saves.</summary>
    public void InitializeAbTests(IReadOnlyList<AbTestEntry?>? entries)
    {
        if (entries != null)
        {
            for (var i = 0; i < entries.Count; i++)
                InitializeAbTest(entries[i]);
        }
        saveData.testGroupAssigned = true;
        Save();
    }

    /// <summary>Appends the test's group at its index: prefix + "_" + a uniformly drawn value, or "_null" without the hardware it needs.</summary>
    public void InitializeAbTest(AbTestEntry? entry)
    {
        if (entry == null)
            return;
        if (entry.values.Length == 0)
        {
            Log.Error("SystemService.InitializeAbTest(): Entry has no value. index=" + entry.index + " prefix=" + entry.prefix);
            return;
        }
        var list = saveData.testGroupValues ??= new List<string>();
        while (list.Count < entry.index)
            list.Add("");
        if (entry.requiredFeature == RequiredFeature.Vibrator && !HyperCasual.Vibrator.Instance.Enabled)
        {
            list.Add(entry.prefix + "_null");
            return;
        }
        var n = entry.values.Length;
        var k = Math.Min((int)(SharedRandom.Value * n), n - 1);
        list.Add(entry.prefix + "_" + entry.values[k]);
    }
}
