using System;
using System.Collections.Generic;
using Engine;
using Engine.Scripting;

namespace Nemora;

/// <summary>
/// The cutscene camera set-up: one plot camera and the rig's virtual cameras, of which the scripts activate one at a
/// time. It starts reset.
/// </summary>
public class PlotSimpleControl : GameBehaviour
{
    public Camera? plotCamera;
    public List<VirtualCamera> virtualCameras = new();

    [NonSerialized] private Transform? m_UpdateTransformTarget;

    /// <summary>The transform stored by <see cref="UpdateTransformTarget"/>.</summary>
    [LuaHide]
    public Transform? transformTarget => m_UpdateTransformTarget;

    protected override void Awake() => InitCamera();

    /// <summary>Back to the origin, every virtual camera off without a look-at target, the plot camera off.</summary>
    public void InitCamera()
    {
        transform.SetPositionAndRotation(Vector3.zero, Quaternion.identity);
        for (int i = 0; i < virtualCameras.Count; i++)
        {
            VirtualCamera camera = virtualCameras[i];
            if (IsNullOrDestroyed(camera))
            {
                continue;
            }
            camera.gameObject.SetActive(false);
            camera.LookAt = null;
            camera.ClearLookAtMemory();
        }
        EnableCamera(false);
        m_UpdateTransformTarget = null;
    }

    public void EnableCamera(bool isEnabled)
    {
        if (!IsNullOrDestroyed(plotCamera))
        {
            plotCamera!.gameObject.SetActive(isEnabled);
        }
    }

    /// <summary>Activates the virtual camera at <paramref name="index"/> and deactivates the others (all, for an index outside the list).</summary>
    public void SetCameraActive(int index)
    {
        for (int i = 0; i < virtualCameras.Count; i++)
        {
            if (!IsNullOrDestroyed(virtualCameras[i]))
            {
                virtualCameras[i].gameObject.SetActive(i == index);
            }
        }
    }

    /// <summary>Sets the look-at target of the virtual camera at <paramref name="index"/>, which must be in the list.</summary>
    public void SetCameraTarget(int index, Transform? target) => virtualCameras[index].LookAt = target;

    /// <summary>Takes the world rotation and then the world position of <paramref name="trans"/>.</summary>
    public void UpdateTransform(Transform trans)
    {
        transform.rotation = trans.rotation;
        transform.position = trans.position;
    }

    public void UpdateTransformTarget(Transform? target) => m_UpdateTransformTarget = target;
}
