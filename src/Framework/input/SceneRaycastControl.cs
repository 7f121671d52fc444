using System;
using System.Collections.Generic;
using Engine;
using Engine.Scripting;

namespace Nemora;

/// <summary>
/// The persistent scene picker: on a click in the 3D scene (one that did not begin on the UI) it casts a ray from the
/// main camera through the finger and reports the objects hit on the registered layers, nearest first, through
/// <see cref="OnTouchSceneModel"/>. The reported list is reused for every report: listeners copy what they keep.
/// </summary>
public class SceneRaycastControl : GameBehaviour
{
    public delegate void TouchSceneModelDelegate(List<GameObject> models);

    private const float RAY_LENGTH = 1000f;
    private const string NAME = "SceneRaycastControl";

    // What OnDestroy leaves in the event: one listener that does nothing.
    private static readonly TouchSceneModelDelegate s_Nothing = Nothing;

    /// <summary>The layer indices (0 to 31) whose objects are reported.</summary>
    [LuaHide]
    public List<int> layerList = new();

    /// <summary>The objects of the last report.</summary>
    [LuaHide]
    [NonSerialized]
    public List<GameObject> hitObjs = new();

    // Grown when a ray hits more than it holds, so a click allocates nothing once it is big enough.
    [NonSerialized]
    private RaycastHit[] m_Hits = new RaycastHit[16];

    /// <summary>The cached component (null before the first use of <see cref="instance"/>).</summary>
    public static SceneRaycastControl? _instance
    {
        get => Find()?.Instance;
        set => Require().Instance = value;
    }

    /// <summary>
    /// The cached component, else the first one in the scene, else a new object "SceneRaycastControl" under
    /// <see cref="DontDestroyOnLoadRoot"/> with one; the result is cached.
    /// </summary>
    public static SceneRaycastControl instance
    {
        get
        {
            State state = Require();
            if (!IsNullOrDestroyed(state.Instance))
            {
                return state.Instance!;
            }
            SceneRaycastControl? found = FindObjectOfType<SceneRaycastControl>();
            if (found == null)
            {
                var go = new GameObject(NAME);
                DontDestroyOnLoadRoot.Add(go);
                found = go.AddComponent<SceneRaycastControl>();
            }
            state.Instance = found;
            return found;
        }
    }

    /// <summary>Raised with the hit objects of the registered layers after a scene click that hit anything.</summary>
    public static event TouchSceneModelDelegate? OnTouchSceneModel
    {
        add => Require().OnTouchSceneModel += value;
        remove
        {
            if (Find() is State state)
            {
                state.OnTouchSceneModel -= value;
            }
        }
    }

    /// <summary>Starts picking on scene clicks. Calling it again changes nothing: each click is reported once.</summary>
    public void Init()
    {
        ScreenTouch.On_Click -= OnClick;
        ScreenTouch.On_Click += OnClick;
    }

    /// <summary>Adds a layer index unless present.</summary>
    public void AddLayer(int maskLayer)
    {
        if (!layerList.Contains(maskLayer))
        {
            layerList.Add(maskLayer);
        }
    }

    /// <summary>Removes a layer index when present.</summary>
    public void RemoveLayer(int maskLayer)
    {
        layerList.Remove(maskLayer);
    }

    /// <summary>Stops picking and replaces every listener of <see cref="OnTouchSceneModel"/> by one that does nothing.</summary>
    internal void Teardown()
    {
        ScreenTouch.On_Click -= OnClick;
        if (Find() is State state)
        {
            state.OnTouchSceneModel = s_Nothing;
        }
    }

    protected override void OnDestroy()
    {
        Teardown();
    }

    private void OnClick(TouchGesture gesture)
    {
        if (gesture.GetTouchFingerByIndex(0) is not BaseFinger finger)
        {
            return;
        }
        Camera? cam = Camera.main;
        if (cam == null)
        {
            return;
        }
        hitObjs.Clear();
        Ray ray = cam.ViewportPointToRay(new Vector3(finger.position.x / Screen.width, finger.position.y / Screen.height, 0f));
        int count = CastAll(ray);
        if (count == 0)
        {
            return;
        }
        SortByDistance(m_Hits, count);
        for (int i = 0; i < count; i++)
        {
            Collider? collider = m_Hits[i].collider;
            if (collider == null)
            {
                continue;
            }
            GameObject go = collider.gameObject;
            if (layerList.Contains(go.layer) && !hitObjs.Contains(go))
            {
                hitObjs.Add(go);
            }
        }
        // The hits hold colliders; let them go.
        Array.Clear(m_Hits, 0, count);
        Find()?.OnTouchSceneModel?.Invoke(hitObjs);
    }

    private int CastAll(Ray ray)
    {
        int count = Physics.RaycastNonAlloc(ray, m_Hits, RAY_LENGTH);
        while (count == m_Hits.Length)
        {
            m_Hits = new RaycastHit[m_Hits.Length * 2];
            count = Physics.RaycastNonAlloc(ray, m_Hits, RAY_LENGTH);
        }
        return count;
    }

    // An exchange sort that swaps only when the earlier hit is strictly farther: equal distances keep their order.
    private static void SortByDistance(RaycastHit[] hits, int count)
    {
        for (int i = 0; i < count - 1; i++)
        {
            for (int j = 0; j < count - 1 - i; j++)
            {
                if (hits[j].distance > hits[j + 1].distance)
                {
                    (hits[j], hits[j + 1]) = (hits[j + 1], hits[j]);
                }
            }
        }
    }

    private static void Nothing(List<GameObject> models)
    {
    }

    private static State Require() => HostSlots.Require().Get<State>();

    private static State? Find() => HostSlots.Current is HostSlots slots && slots.TryGet(out State? state) ? state : null;

    // One host's picker: the cached component and the listeners.
    private sealed class State
    {
        public SceneRaycastControl? Instance;
        public TouchSceneModelDelegate? OnTouchSceneModel;
    }
}
