using System.Collections;
using System.Net.NetworkInformation;
using System.Numerics;
using Engine;

namespace Vornak.HyperCasual;

/// <summary>
/// A notice that the network is gone. It counts how long the network has been unreachable; between levels
/// <see cref="CoTryShow"/> shows it once that has lasted the tolerance, and holds the sequence until the
/// network is back or the player closes it.
/// </summary>
public class NoConnectionWindow : Component, IUpdate
{
    public GameObject? visibleRoot;
    public DownButton? closeButton;

    /// <summary>Network reachability; the machine's own unless set.</summary>
    public Func<bool> networkReachable = NetworkInterface.GetIsNetworkAvailable;

    private float torrelanceSeconds;
    private float offlineTime;

    public bool Visible => visibleRoot != null && visibleRoot.activeSelf;

    /// <summary>Seconds the network has been unreachable without a break.</summary>
    public float OfflineTime => offlineTime;

    public void ManualStart(float torrelanceSeconds)
    {
        this.torrelanceSeconds = torrelanceSeconds;
        offlineTime = 0;
        visibleRoot?.SetActive(false);
    }

    public void Update() => ManualUpdate(Time.unscaledDeltaTime);

    public void ManualUpdate(float dt)
    {
        offlineTime = Reachable() ? 0 : offlineTime + dt;
        if (Visible && closeButton != null && closeButton.PopClicked())
            visibleRoot!.SetActive(false);
    }

    /// <summary>Shows the notice when the network has been gone for the tolerance; ends once it is back or the notice is closed.</summary>
    public IEnumerator CoTryShow()
    {
        if (offlineTime < torrelanceSeconds || visibleRoot == null)
            yield break;
        closeButton?.PopClicked();
        visibleRoot.SetActive(true);
        while (visibleRoot.activeSelf && offlineTime > 0)
            yield return null;
        visibleRoot.SetActive(false);
    }

    private bool Reachable()
    {
        try
        {
            return networkReachable();
        }
        catch (Exception e)
        {
            Log.Exception(e);
            return true;
        }
    }

    /// <summary>The notice: a dark card in the middle of the canvas with its text and a close button.</summary>
    public static NoConnectionWindow Create(Transform parent)
    {
        var holder = ServiceUi.Rect("NoConnectionWindow", parent, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var window = holder.gameObject.AddComponent<NoConnectionWindow>();
        var dim = ServiceUi.Panel("Visible", holder, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, new Color(0, 0, 0, 0.6f));
        window.visibleRoot = dim.gameObject;
        var centre = new Vector2(0.5f, 0.5f);
        var card = ServiceUi.Panel("Card", dim.transform, centre, centre, Vector2.Zero, new Vector2(860, 520), new Color(0.09f, 0.11f, 0.16f, 0.96f));
        var title = ServiceUi.Label("Title", card.transform, new Vector2(0, -50), new Vector2(800, 90), 64, TextAnchor.MiddleCenter);
        title.text = "No connection";
        var body = ServiceUi.Label("Message", card.transform, new Vector2(0, -160), new Vector2(800, 130), 40, TextAnchor.MiddleCenter);
        body.text = "Check the network connection.\nThe game goes on when it is back.";
        window.closeButton = ServiceUi.Button("Close", "OK", card.transform, new Vector2(0, -380), new Vector2(360, 100));
        dim.gameObject.SetActive(false);
        return window;
    }
}
