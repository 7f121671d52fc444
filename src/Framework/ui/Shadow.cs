using Engine;

namespace Nemora;

/// <summary>A drop shadow under the run: colour <see cref="c"/> at offset (<see cref="x"/>, <see cref="y"/>) pixels.</summary>
public class Shadow : Tag
{
    public Color c = Color.black;

    public float x = 1f;

    public float y = -1f;

    public override TagType type => TagType.Shadow;

    public override void SetValue(string name, string value)
    {
        switch (name)
        {
            case "c":
                c = ParseColor(value);
                break;
            case "x":
                x = ParseNumber(value);
                break;
            case "y":
                y = ParseNumber(value);
                break;
        }
    }
}
