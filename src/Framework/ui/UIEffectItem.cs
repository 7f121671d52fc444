using System;
using Engine;

namespace Nemora;

/// <summary>One effect of a loader: its template, where its instance goes, and the instance once made.</summary>
[Serializable]
public class UIEffectItem
{
    /// <summary>Active state given to a new instance.</summary>
    public bool isActive = true;

    /// <summary>The item's name and, when not empty, its instance's.</summary>
    public string name = "";

    public Transform? parent;
    public GameObject? prefab;

    [NonSerialized]
    public GameObject? go;

    /// <summary>The instance: the existing one reactivated, or a new one under <see cref="parent"/>; null without a template.</summary>
    public GameObject? Instance()
    {
        if (prefab is null || prefab.IsDestroyed)
        {
            return null;
        }
        if (go is not null && !go.IsDestroyed)
        {
            go.SetActive(true);
            return go;
        }
        go = Engine.Object.Instantiate(prefab);
        go.SetActive(isActive);
        if (name.Length > 0)
        {
            go.name = name;
        }
        if (parent is not null && !parent.IsDestroyed)
        {
            // Attaching under an inactive parent would not wake the instance's components with it.
            GameObject parentObject = parent.gameObject;
            bool wasInactive = !parentObject.activeInHierarchy;
            if (wasInactive)
            {
                parentObject.SetActive(true);
            }
            go.transform.SetParent(parent, false);
            if (wasInactive)
            {
                parentObject.SetActive(false);
            }
        }
        return go;
    }

    /// <summary>Nothing to do: the loader destroys the instances.</summary>
    public void OnDestroy()
    {
    }
}
