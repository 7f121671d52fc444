using System;
using Engine;

namespace Nemora;

/// <summary>An object an effect root hides once its lifetime reaches <see cref="duration"/> seconds.</summary>
[Serializable]
public sealed class HideItem
{
    public GameObject? gameObject;
    public float duration;
}
