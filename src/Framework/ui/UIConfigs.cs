using System;
using System.Collections;
using Engine;
using EngineObject = Engine.Object;

namespace Nemora;

/// <summary>
/// A panel root's authored settings, which the scripts' panel manager reads, with the panel's own open and close
/// transitions (curve players set up at wake by kind) and the character lighting it swaps into the weather while
/// it exists.
/// </summary>
public class UIConfigs : GameBehaviour
{
    private const string CURVE_FOLDER = "assets/game/curvertrans/ui/";

    public enum ShadowType
    {
        None = 0,
        Normal = 1,
        RealTime = 2,
    }

    public enum UIAniType
    {
        None = 0,
        ShowFromLeft = 1,
        ShowFromRight = 2,
        ShowFromTop = 3,
        ShowFromBottom = 4,
        ShowFromSmall = 5,
        FadeIn = 6,
        HideToLeft = 7,
        HideToRight = 8,
        HideToTop = 9,
        HideToBottom = 10,
        HideToSmall = 11,
        FadeOut = 12,
        ShowFromLeftFadeIn = 13,
        ShowFromRightFadeIn = 14,
        ShowFromTopFadeIn = 15,
        ShowFromBottomFadeIn = 16,
        HideToLeftFadeOut = 17,
        HideToRightFadeOut = 18,
        HideToTopFadeOut = 19,
        HideToBottomFadeOut = 20,
    }

    // File names by kind; opening kinds and closing kinds apart.
    private static readonly string?[] s_CurveNames =
    [
        null, "ui_showfromleft", "ui_showfromright", "ui_showfromtop", "ui_showfrombottom", "ui_showfromsmall", "ui_fadein",
        "ui_hidetoleft", "ui_hidetoright", "ui_hidetotop", "ui_hidetobottom", "ui_hidetosmall", "ui_fadeout",
        "ui_showfromleft_fadein", "ui_showfromright_fadein", "ui_showfromtop_fadein", "ui_showfrombottom_fadein",
        "ui_hidetoleft_fadeout", "ui_hidetoright_fadeout", "ui_hidetotop_fadeout", "ui_hidetobottom_fadeout",
    ];

    public bool useMask = true;
    public bool hideMainScreen = true;
    public bool hideScene = true;
    public bool isFullScreen = true;
    public bool suspendNavmesh = true;
    public bool enableControl = true;
    public bool resetStartAnimationPosition = true;
    public bool resetCloseAnimationPosition;
    public ShadowType shadowType = ShadowType.None;
    public int loadingType;
    public UIAniType openAniType = UIAniType.None;
    public UIAniType closeAniType = UIAniType.None;
    public CharacterLightProfile? characterLightProfile;
    public WeatherProfile? weatherProfile;

    [NonSerialized]
    public GameObjectTrans? m_goOpenTrans;

    [NonSerialized]
    public GameObjectTrans? m_goCloseTrans;

    [NonSerialized]
    public CharacterLightProfile? characterLightProfileOri;

    [NonSerialized]
    private bool m_Swapped;

    /// <summary>When false at a panel's wake, the panel gets no transitions.</summary>
    public static bool canDoPanelEffect
    {
        get => HostSlots.Current is not { } slots || !slots.TryGet(out Switch? s) || s.On;
        set => HostSlots.Require().Get<Switch>().On = value;
    }

    /// <summary>The asset path of a kind's curve in one direction, or null when the kind has none there.</summary>
    public static string? CurvePath(UIAniType kind, bool open)
    {
        int k = (int)kind;
        if (k <= 0 || k >= s_CurveNames.Length)
        {
            return null;
        }
        bool opening = k <= 6 || (k >= 13 && k <= 16);
        return opening == open ? CURVE_FOLDER + s_CurveNames[k] + ".asset" : null;
    }

    /// <summary>Plays the open transition; <paramref name="callback"/> hears its end (with null).</summary>
    public void OpenUI(Action<EngineObject?>? callback)
    {
        if (m_goOpenTrans is not null && !m_goOpenTrans.IsDestroyed)
        {
            m_goOpenTrans.Play(callback);
        }
        else if (openAniType != UIAniType.None)
        {
            // No player (effects off at wake, or no curve): the caller still waits as long as a transition would.
            if (callback is not null)
            {
                StartCoroutine(CallLater(callback));
            }
        }
        else
        {
            callback?.Invoke(null);
        }
    }

    /// <summary>Plays the close transition; closing the panel afterwards is the caller's business.</summary>
    public void CloseUI(Action<EngineObject?>? callback)
    {
        if (m_goCloseTrans is not null && !m_goCloseTrans.IsDestroyed)
        {
            m_goCloseTrans.Play(callback);
        }
        else
        {
            callback?.Invoke(null);
        }
    }

    protected override void Awake()
    {
        base.Awake();
        if (!canDoPanelEffect)
        {
            return;
        }
        if (openAniType != UIAniType.None)
        {
            m_goOpenTrans = AddTrans(CurvePath(openAniType, true), resetStartAnimationPosition);
        }
        if (closeAniType != UIAniType.None)
        {
            m_goCloseTrans = AddTrans(CurvePath(closeAniType, false), resetCloseAnimationPosition);
        }
    }

    protected override void Start()
    {
        base.Start();
        m_Swapped = LightSwap.Begin(weatherProfile, characterLightProfile, out characterLightProfileOri);
    }

    protected override void OnDestroy()
    {
        if (m_Swapped)
        {
            LightSwap.End(weatherProfile, characterLightProfileOri);
        }
        base.OnDestroy();
    }

    private GameObjectTrans? AddTrans(string? path, bool reset)
    {
        if (path is null)
        {
            return null;
        }
        if (ResourceManager.LoadAsset(path, typeof(TransCurveAsset)) is not TransCurveAsset asset)
        {
            return null;
        }
        // The asset stays in use; only the synchronous load's hold goes.
        ResourceManager.UnloadSyncLoadedBundle(path);
        GameObjectTrans trans = gameObject.AddComponent<GameObjectTrans>();
        trans.m_transCurveAsset = asset;
        // Added before it had a curve, its clock runs from 0 to 1: the velocity makes it last totleTime seconds.
        trans.m_velocity = asset.totleTime;
        trans.m_reset = reset;
        trans.m_reInitBeforePlay = false;
        trans.endAction = GameObjectTrans.ENDACTION.HOLD;
        return trans;
    }

    private static IEnumerator CallLater(Action<EngineObject?> callback)
    {
        yield return new WaitForSeconds(1f);
        callback(null);
    }

    private sealed class Switch
    {
        public bool On = true;
    }
}
