/*
 * Writes a PidSettings to JSON and reads it back, pinning the exact text, including key order, and
 * the four gains.
 */
using Engine;
using Vornak;

public class PidSettingsJsonTests
{
    [Fact]
    public void GainsRoundTripThroughTheRecordSerialiser()
    {
        var json = JsonUtility.ToJson(new PidSettings(1, 0.1f, 0.05f, 2));

        var back = JsonUtility.FromJson<PidSettings>(json)!;

        Assert.Equal("{\"kp\":1,\"ki\":0.1,\"kd\":0.05,\"eSumDecay\":2}", json);
        Assert.Equal((1f, 0.1f, 0.05f, 2f), (back.kp, back.ki, back.kd, back.eSumDecay));
    }
}
