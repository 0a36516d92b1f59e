namespace Vornak.HyperCasual;

public partial class SystemService
{
    /// <summary>
    /// The service kit's one persistent record, stored as JSON under <see cref="SaveDataKey"/>. The game's own
    /// progress rides inside it as JSON text (<see cref="userData"/>).
    /// </summary>
    [Serializable]
    public class SaveData
    {
        public double totalPlayTime;
        public bool vibrationEnabled = true;
        public bool soundEnabled = true;
        public bool testGroupAssigned;
        public bool reviewRequested;
        public List<string> testGroupValues = new();
        public float urpDpi;
        public int msaa = 1;
        public bool shadowCascadeEnabled;
        public string? firstOpenTime;
        public string? userData;
        public float prevFps;
        public float prevUrpDpi;
        public int prevMsaa;
        public bool prevShadowCascadeEnabled;
        public float dFpsPerReso;

        public SaveData() { }

        /// <summary>A fresh record with the given render density and cascade setting.</summary>
        public SaveData(float urpDpi, bool shadowCascadeEnabled)
        {
            Verify(urpDpi);
            this.shadowCascadeEnabled = shadowCascadeEnabled;
        }

        /// <summary>Repairs a loaded record: no anti-aliasing count of 0, no render density of 0, no missing group list.</summary>
        public void Verify(float defaultUrpDpi)
        {
            testGroupValues ??= new List<string>();
            if (msaa == 0)
                msaa = 1;
            if (urpDpi == 0)
                urpDpi = defaultUrpDpi;
        }
    }
}
