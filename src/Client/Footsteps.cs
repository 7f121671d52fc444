using Engine;

namespace Nemora.Client;

/// <summary>
/// The demo figure's receiver of its walk clip's "FootStep" events (the event's text names the foot, "left" or
/// "right"). Scripts add it to the figure; it will play the footstep sound once the client has audio, and until then
/// it only counts the steps.
/// </summary>
public sealed class Footsteps : GameBehaviour
{
    /// <summary>Steps taken so far.</summary>
    public int steps { get; private set; }

    /// <summary>The foot of the latest step, empty before the first.</summary>
    public string lastFoot { get; private set; } = string.Empty;

    /// <summary>Called by the animator for each "FootStep" event the walk clip passes.</summary>
    public void FootStep(string foot)
    {
        steps++;
        lastFoot = foot;
    }
}
