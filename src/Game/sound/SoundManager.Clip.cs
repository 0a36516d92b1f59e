using Engine;

namespace Vornak;

public partial class SoundManager
{
    /// <summary>A cached clip by name: its asynchronous load, the loaded audio clip or the load error, and how many channels hold it.</summary>
    public sealed class Clip
    {
        private readonly ResourceRequest loadRequest;

        internal Clip(string name, ResourceRequest loadRequest, bool useNativeAudio)
        {
            Name = name;
            this.loadRequest = loadRequest;
            this.useNativeAudio = useNativeAudio;
        }

        /// <summary>Channels holding the clip.</summary>
        public int referenceCount;

        /// <summary>Stored only; every clip plays through the engine's sources.</summary>
        public readonly bool useNativeAudio;

        public string Name { get; }

        /// <summary>Why the clip could not be loaded; none while loading or once loaded.</summary>
        public Exception? Exception { get; private set; }

        /// <summary>Its node in the recency list.</summary>
        public LinkedListNode<Clip>? ListNode { get; internal set; }

        /// <summary>The loaded sound; none while loading or after an error.</summary>
        public AudioClip? AudioClip { get; private set; }

        /// <summary>Neither loaded nor failed.</summary>
        public bool IsLoading => AudioClip == null && Exception == null;

        public bool IsReferenced => referenceCount > 0;

        /// <summary>Takes the load's result once it is done; a failure is kept and logged once.</summary>
        public void ManualUpdate()
        {
            if (!IsLoading || !loadRequest.isDone)
                return;
            var asset = loadRequest.asset;
            if (asset == null)
                Exception = new FileNotFoundException("can't load asset name=" + Name);
            else if (asset is AudioClip clip)
                AudioClip = clip;
            else
                Exception = new InvalidDataException("asset is not an AudioClip name=" + Name + " type=" + asset.GetType().Name);
            if (Exception != null)
                Log.Exception(Exception);
        }
    }
}
