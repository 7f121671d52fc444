using Engine;

namespace Nemora;

/// <summary>An underline of thickness <see cref="h"/> under each line of the run, clickable when it names an event.</summary>
public class Underline : Tag
{
    public Color c = Color.white;

    public float h = 1.5f;

    public string? e;

    public string? args;

    public override TagType type => TagType.Underline;

    public override void SetValue(string name, string value)
    {
        switch (name)
        {
            case "c":
                c = ParseColor(value);
                break;
            case "h":
                h = ParseNumber(value);
                break;
            case "event":
                e = value;
                break;
            case "args":
                args = value;
                break;
        }
    }
}
