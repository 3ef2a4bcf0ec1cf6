/*
 * Polls the server controller once a frame and rewrites the assigned widgets from its current
 * state, keeping no state of its own. Each widget is optional: a null one is skipped and the
 * others still update.
 */
using Kerbside.Engine;
using Kerbside.Engine.Ui;
using KV;

namespace Kerbside.Content.Boot;

/// <summary>
/// Fills the connection-issues screen from the server controller's state: what is wrong, whether a retry is
/// running (with moving dots), and the store button when the client needs an update.
/// </summary>
public sealed class ConnectionIssuesView : Component
{
    public Label? Title { get; set; }

    public Label? Body { get; set; }

    public Label? Retry { get; set; }

    public SceneObject? StoreButton { get; set; }

    protected override void OnFrame()
    {
        ServerController? server = ServerController.Instance;
        // With no controller yet, the state counts as UNINITIALISED, so the body shows the
        // server-down text and the store button stays hidden.
        ServerController.eConnectivityState state = server?.GetState() ?? ServerController.eConnectivityState.UNINITIALISED;
        bool needsUpdate = state == ServerController.eConnectivityState.NEEDS_UPDATE;
        if (Body != null)
        {
            Body.Text = state switch
            {
                ServerController.eConnectivityState.NO_INTERNET_CONNECTION => ScreenKit.Say("TEXT_ConnectionIssues_NoInternet",
                    "Your device is not connected to the internet. Check your connection; the game keeps trying."),
                ServerController.eConnectivityState.NEEDS_UPDATE => ScreenKit.Say("TEXT_ConnectionIssues_NeedsUpdate",
                    "A newer version of the game is needed to play."),
                _ => ScreenKit.Say("TEXT_ConnectionIssues_ServerDown", "The game server cannot be reached right now. The game keeps trying."),
            };
        }
        if (Retry != null)
        {
            bool retrying = state == ServerController.eConnectivityState.TESTING;
            // The cast and the remainder come before the addition, so the count runs 1, 2, 3 in
            // half-second steps: at 0.7 s, 1.4 truncates to 1, giving 2 dots.
            int dots = 1 + (int)(Time.RealTimeSinceStartup * 2f) % 3;
            // Outside TESTING the dots stand still at three; NEEDS_UPDATE blanks the line.
            Retry.Text = needsUpdate ? "" : ScreenKit.Say("TEXT_ConnectionIssues_Retrying", "Trying again") + (retrying ? new string('.', dots) : "...");
            Retry.Colour = retrying ? ScreenKit.Accent : ScreenKit.Muted;
        }
        // Comparing with ActiveSelf first limits SetActive to frames where the visibility has to
        // change.
        if (StoreButton != null && StoreButton.ActiveSelf != needsUpdate)
        {
            StoreButton.SetActive(needsUpdate);
        }
    }
}
