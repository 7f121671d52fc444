using Engine;

namespace Nemora;

/// <summary>Instantiates effect templates into a panel, by name or by 1-based index, and destroys them with itself.</summary>
public class UIEffectsLoader : GameBehaviour
{
    public UIEffectItem[] effects = [];

    /// <summary>Instantiate every item at start.</summary>
    public bool isDefineShowEffects = true;

    /// <summary>Send "OnChildLoaded" to this object after the start's loads, for an effect rect mask here.</summary>
    public bool sendLoadedMessage;

    public void LoadEffects()
    {
        foreach (UIEffectItem item in effects)
        {
            item?.Instance();
        }
    }

    public void DestroyEffects()
    {
        foreach (UIEffectItem item in effects)
        {
            DestroyInstance(item);
        }
    }

    public void SendChildLoaded() => gameObject.SendMessage("OnChildLoaded", SendMessageOptions.DontRequireReceiver);

    public GameObject? LoadSingleEffectByName(string name) => FindEffectItem(name)?.Instance();

    /// <summary>Instantiates the item at 1-based <paramref name="index"/>; nothing outside 1 to the count.</summary>
    public void LoadSingleEffectByIndex(int index)
    {
        if (index >= 1 && index <= effects.Length)
        {
            effects[index - 1]?.Instance();
        }
    }

    public UIEffectItem? FindEffectItem(string name)
    {
        foreach (UIEffectItem item in effects)
        {
            if (item is not null && item.name == name)
            {
                return item;
            }
        }
        return null;
    }

    public GameObject? FindEffect(string name) => Live(FindEffectItem(name)?.go);

    /// <summary>The instance of the item at 1-based <paramref name="index"/>, or null.</summary>
    public GameObject? FindEffectByIndex(int index) => index >= 1 && index <= effects.Length ? Live(effects[index - 1]?.go) : null;

    /// <summary>Destroys the instance of every item of that name.</summary>
    public void DestroyEffect(string name)
    {
        foreach (UIEffectItem item in effects)
        {
            if (item is not null && item.name == name)
            {
                DestroyInstance(item);
            }
        }
    }

    protected override void Start()
    {
        base.Start();
        if (isDefineShowEffects)
        {
            LoadEffects();
            if (sendLoadedMessage)
            {
                SendChildLoaded();
            }
        }
    }

    protected override void OnDestroy()
    {
        DestroyEffects();
        base.OnDestroy();
    }

    private static GameObject? Live(GameObject? go) => go is null || go.IsDestroyed ? null : go;

    private static void DestroyInstance(UIEffectItem? item)
    {
        if (item?.go is { } go)
        {
            if (!go.IsDestroyed)
            {
                Engine.Object.Destroy(go);
            }
            item.go = null;
        }
    }
}
