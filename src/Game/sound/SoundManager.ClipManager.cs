using Engine;

namespace Vornak;

public partial class SoundManager
{
    /// <summary>
    /// Clips by name, most recently requested first. Above <c>cacheSize</c> clips, unreferenced loaded ones are
    /// unloaded from the least recently requested end; clips in use or still loading are never unloaded.
    /// </summary>
    public sealed class ClipManager : IDisposable
    {
        private readonly Dictionary<string, Clip> clips = new();
        private readonly LinkedList<Clip> rankedClips = new();
        private readonly int cacheSize;
        private readonly string rootPath;

        public ClipManager(string? assetRootPath, int cacheSize)
        {
            this.cacheSize = cacheSize;
            rootPath = string.IsNullOrEmpty(assetRootPath) ? "" : assetRootPath + "/";
        }

        /// <summary>Cached clips.</summary>
        public int Count => clips.Count;

        /// <summary>Names from the most to the least recently requested; for checks.</summary>
        public IEnumerable<string> RankedNames
        {
            get
            {
                for (var n = rankedClips.First; n != null; n = n.Next)
                    yield return n.Value.Name;
            }
        }

        /// <summary>The cached clip (now the most recent), or a new one whose load has just started.</summary>
        public Clip Load(string name, bool useNativeAudio)
        {
            if (clips.TryGetValue(name, out var clip))
            {
                rankedClips.Remove(clip.ListNode!);
                rankedClips.AddFirst(clip.ListNode!);
                return clip;
            }
            clip = new Clip(name, Resources.LoadAsync<AudioClip>(rootPath + name), useNativeAudio);
            clips.Add(name, clip);
            clip.ListNode = rankedClips.AddFirst(clip);
            return clip;
        }

        /// <summary>Whether the named clip is cached and still loading.</summary>
        public bool IsLoading(string name) => clips.TryGetValue(name, out var clip) && clip.IsLoading;

        /// <summary>Advances every clip's load, then evicts unused clips beyond the cache size, least recent first.</summary>
        public void ManualUpdate(float deltaTime)
        {
            for (var n = rankedClips.First; n != null; n = n.Next)
                n.Value.ManualUpdate();
            for (var n = rankedClips.Last; n != null && rankedClips.Count > cacheSize;)
            {
                var previous = n.Previous;
                if (!n.Value.IsReferenced && !n.Value.IsLoading)
                    Unload(n.Value);
                n = previous;
            }
        }

        /// <summary>Unloads every clip that is neither referenced nor loading.</summary>
        public void UnloadUnused()
        {
            for (var n = rankedClips.First; n != null;)
            {
                var next = n.Next;
                if (!n.Value.IsReferenced && !n.Value.IsLoading)
                    Unload(n.Value);
                n = next;
            }
        }

        /// <summary>Drops one reference to the named clip and unloads it when none is left and it is not loading.</summary>
        public void TryUnload(string name)
        {
            if (!clips.TryGetValue(name, out var clip))
                return;
            clip.referenceCount--;
            if (clip.referenceCount <= 0 && !clip.IsLoading)
                Unload(clip);
        }

        /// <summary>Length in seconds of the named clip; 0 when it is not cached or not loaded.</summary>
        public float GetClipLength(string name) =>
            clips.TryGetValue(name, out var clip) && clip.AudioClip != null ? clip.AudioClip.length : 0;

        /// <summary>Releases every loaded clip.</summary>
        public void Dispose()
        {
            while (rankedClips.First != null)
                Unload(rankedClips.First.Value);
        }

        private void Unload(Clip clip)
        {
            clips.Remove(clip.Name);
            rankedClips.Remove(clip.ListNode!);
            if (clip.AudioClip != null)
                Resources.UnloadAsset(clip.AudioClip);
        }
    }
}
