using System.Globalization;
using Engine;
using Engine.Device;

namespace Nemora;

/// <summary>
/// Material access for the effect tweens on one renderer: through a property block of the renderer when its
/// material may draw instanced on this device (no material copy), else through the renderer's own material copy.
/// </summary>
public sealed class MaterialObject : GameBehaviour
{
    public bool _instancing;

    [System.NonSerialized]
    public Material? _mat;

    [System.NonSerialized]
    public MaterialPropertyBlock? _matPropBlock;

    [System.NonSerialized]
    public Renderer? _renderer;

    // The shared material behind the block: a value the block does not hold yet reads from it.
    [System.NonSerialized]
    private Material? m_Shared;

    /// <summary>Takes the renderer and chooses the block or the material copy.</summary>
    public void Inits()
    {
        _renderer = GetComponent<Renderer>();
        if (_renderer == null)
        {
            Logger.LogError(gameObject.name + "[MaterialObject.Inits] Renderer Component needed!");
            return;
        }
        Material? shared = _renderer.sharedMaterial;
        if (shared == null)
        {
            Logger.LogError(_renderer.name + "[MaterialObject.Inits] Renderer's material is empty!");
            return;
        }
        if (shared.enableInstancing && DeviceInfo.supportsInstancing)
        {
            _instancing = true;
            m_Shared = shared;
            _mat = null;
            _matPropBlock = new MaterialPropertyBlock();
            _renderer.GetPropertyBlock(_matPropBlock);
        }
        else
        {
            _instancing = false;
            m_Shared = null;
            _mat = _renderer.material;
        }
    }

    /// <summary>Only the authoring tool's preview gives the renderer a copy of its own; the running game does nothing.</summary>
    public void SetSimulate(bool sim)
    {
    }

    public Color GetColor(int propName)
    {
        if (_instancing && _matPropBlock != null)
        {
            return _matPropBlock.HasProperty(propName) || m_Shared == null || !m_Shared.HasProperty(propName)
                ? _matPropBlock.GetColor(propName)
                : m_Shared.GetColor(propName);
        }
        return IsValidProperty(propName) ? _mat!.GetColor(propName) : Color.black;
    }

    public void SetColor(int propName, Color color)
    {
        if (_instancing && _matPropBlock != null)
        {
            _matPropBlock.SetColor(propName, color);
        }
        else if (IsValidProperty(propName))
        {
            _mat!.SetColor(propName, color);
        }
    }

    public Vector4 GetVector(int propName)
    {
        if (_instancing && _matPropBlock != null)
        {
            return _matPropBlock.HasProperty(propName) || m_Shared == null || !m_Shared.HasProperty(propName)
                ? _matPropBlock.GetVector(propName)
                : m_Shared.GetVector(propName);
        }
        return IsValidProperty(propName) ? _mat!.GetVector(propName) : Vector4.zero;
    }

    public void SetVector(int propName, Vector4 color)
    {
        if (_instancing && _matPropBlock != null)
        {
            _matPropBlock.SetVector(propName, color);
        }
        else if (IsValidProperty(propName))
        {
            _mat!.SetVector(propName, color);
        }
    }

    public float GetFloat(int propName)
    {
        if (_instancing && _matPropBlock != null)
        {
            return _matPropBlock.HasProperty(propName) || m_Shared == null || !m_Shared.HasProperty(propName)
                ? _matPropBlock.GetFloat(propName)
                : m_Shared.GetFloat(propName);
        }
        return IsValidProperty(propName) ? _mat!.GetFloat(propName) : 0f;
    }

    public void SetFloat(int propName, float val)
    {
        if (_instancing && _matPropBlock != null)
        {
            _matPropBlock.SetFloat(propName, val);
        }
        else if (IsValidProperty(propName))
        {
            _mat!.SetFloat(propName, val);
        }
    }

    /// <summary>Hands the block to the renderer (instancing mode only).</summary>
    public void Flush()
    {
        if (_instancing && _renderer != null && _matPropBlock != null)
        {
            _renderer.SetPropertyBlock(_matPropBlock);
        }
    }

    public bool IsValidProperty(int propID)
    {
        if (_mat == null)
        {
            Debug.LogWarning(string.Format(CultureInfo.InvariantCulture, "[MaterialObject], material is invalid ({0}).", propID));
            return false;
        }
        if (!_mat.HasProperty(propID))
        {
            Debug.LogWarning(string.Format(CultureInfo.InvariantCulture, "[MaterialObject], property({0}) is not exist.", propID));
            return false;
        }
        return true;
    }

    public bool IsValidProperty(string propName)
    {
        if (_mat != null && _mat.HasProperty(propName))
        {
            return true;
        }
        Debug.LogWarning(string.Format(CultureInfo.InvariantCulture, "[MaterialObject], material is invalid ({0}).", propName));
        return false;
    }

    protected override void Awake() => Inits();
}
