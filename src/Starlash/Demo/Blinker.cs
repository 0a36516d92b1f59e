/*
 * Start creates a child object and runs Blink as a coroutine, whose endless loop flips the child's
 * active state after each wait and counts the flips.
 */
using System.Collections;
using Engine;

namespace Starlash;

/// <summary>Switches its first child on and off on a resumable sequence.</summary>
internal sealed class Blinker : Component, IStart
{
    public float interval = 0.5f;

    [NonSerialized] public int blinks;

    public void Start() => StartCoroutine(Blink());

    private IEnumerator Blink()
    {
        var light = new GameObject("Light");
        light.transform.SetParent(transform, false);
        // Built once, so later changes to interval have no effect.
        var wait = new WaitForSeconds(interval);
        while (true)
        {
            yield return wait;
            light.SetActive(!light.activeSelf);
            blinks++;
        }
    }
}
