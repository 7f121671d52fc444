using Engine;

namespace Nemora;

/// <summary>Holds the global time scale at <see cref="timeScale"/> while enabled; normal speed when disabled.</summary>
public sealed class TimeScaleEditorHelper : GameBehaviour
{
    public float timeScale = 1f;

    protected override void Update() => Time.timeScale = timeScale;

    protected override void OnDisable() => Time.timeScale = 1f;
}
