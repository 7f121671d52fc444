using Engine;

namespace Nemora;

/// <summary>A linear colour gradient over the run, from <see cref="from"/> to <see cref="to"/> along (<see cref="x"/>, <see cref="y"/>).</summary>
public class GradientL : Tag
{
    public Color from = Color.white;

    public Color to = Color.black;

    public float x;

    public float y = -1f;

    public override TagType type => TagType.Gradient;

    public override void SetValue(string name, string value)
    {
        switch (name)
        {
            case "from":
                from = ParseColor(value);
                break;
            case "to":
                to = ParseColor(value);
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
