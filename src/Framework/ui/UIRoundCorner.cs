using System.Collections.Generic;
using Engine;

namespace Nemora;

/// <summary>Sizes corner masks: every rect transform under it, its own included, gets the manager's corner size.</summary>
public class UIRoundCorner : GameBehaviour
{
    public List<RectTransform> childs = new();

    protected override void Start()
    {
        base.Start();
        childs.Clear();
        GetComponentsInChildren(true, childs);
    }

    protected override void LateUpdate()
    {
        if (UISafeAreaManager.Instance is not { } manager)
        {
            return;
        }
        float side = (int)(manager.roundCornerRadius * Screen.width);
        var size = new Vector2(side, side);
        for (int i = 0; i < childs.Count; i++)
        {
            RectTransform rt = childs[i];
            if (rt is not null && !rt.IsDestroyed && !rt.sizeDelta.Equals(size))
            {
                rt.sizeDelta = size;
            }
        }
    }
}
