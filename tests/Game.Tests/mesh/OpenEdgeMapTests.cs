/*
 * Checks OpenEdgeMap by running it beside a Dictionary that serves as the expected result. Each
 * step looks up a drawn pair: a miss adds a new edge to both, a hit replaces or removes the edge
 * in both. Find supplies what the next call needs, the hash for Add or the index for SetEdgeAt and
 * RemoveAt, so no other change may come between them.
 */
using System.Numerics;

public sealed class OpenEdgeMapTests
{
    [Fact]
    public void MapFindsListsAndReusesEntriesAsAHashedDictionaryDoes()
    {
        // Random adds, removals and replacements over few positions (so that keys meet either way round, with −0 for
        // 0 at random, and buckets collide), mirrored in a dictionary keyed by the ordered pair: same answers, same
        // listing order throughout.
        var rng = new Random(5);
        // A grid of 4 by 3 points spaced 0.25 apart: i = 7 gives (0.75, 0.25, 0).
        var points = new Vector3[12];
        for (var i = 0; i < points.Length; i++)
            points[i] = new Vector3(i % 4, i / 4, 0) * 0.25f;
        Vector3 Pick()
        {
            var p = points[rng.Next(points.Length)];
            // −0 equals 0 but differs in its bits, so a hash taken from the raw bits would miss a
            // stored pair.
            return rng.Next(2) == 0 ? p : new Vector3(p.X == 0 ? -0f : p.X, p.Y == 0 ? -0f : p.Y, -0f);
        }
        var face = new Face(0);
        var map = new OpenEdgeMap();
        var mirror = new Dictionary<PositionPair, HalfEdge>();
        var listed = new List<HalfEdge>();
        for (var step = 0; step < 4000; step++)
        {
            var a = Pick();
            var b = Pick();
            var key = new PositionPair(a, b);
            var at = map.Find(a, b, out var hash);
            Assert.Equal(mirror.ContainsKey(key), at >= 0);
            if (at < 0)
            {
                var e = new HalfEdge(face, new Vertex());
                map.Add(a, b, hash, e);
                mirror.Add(key, e);
            }
            else
            {
                Assert.Same(mirror[key], map.EdgeAt(at));
                Assert.True(map.Find(b, a, out _) == at);
                if (rng.Next(4) == 0)
                {
                    var e = new HalfEdge(face, new Vertex());
                    map.SetEdgeAt(at, e);
                    mirror[key] = e;
                }
                else
                {
                    map.RemoveAt(at);
                    mirror.Remove(key);
                }
            }
            Assert.Equal(mirror.Count, map.Count);
            if (step % 97 == 0)
            {
                listed.Clear();
                map.CollectInto(listed);
                // This compares order as well as content, so the map must also refill freed
                // entries in the dictionary's order.
                Assert.Equal(mirror.Values, listed);
            }
        }

        var other = new OpenEdgeMap();
        map.MoveInto(other);
        Assert.Equal(0, map.Count);
        listed.Clear();
        other.CollectInto(listed);
        Assert.Equal(mirror.Values, listed);
        // No drawn point has z = 0.5, so this pair was never added.
        Assert.True(other.Find(new Vector3(0, 0, 0.5f), Vector3.Zero, out _) < 0);
    }
}
