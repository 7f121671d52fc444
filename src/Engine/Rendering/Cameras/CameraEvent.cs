namespace Engine.Rendering;

/// <summary>Points in a camera's drawing where attached command buffers run.</summary>
public enum CameraEvent
{
    /// <summary>Before the depth texture is made.</summary>
    BeforeDepthTexture = 0,
    /// <summary>After the depth texture is made.</summary>
    AfterDepthTexture = 1,
    /// <summary>Before opaque objects.</summary>
    BeforeForwardOpaque = 4,
    /// <summary>After opaque objects.</summary>
    AfterForwardOpaque = 5,
    /// <summary>Before the sky.</summary>
    BeforeSkybox = 12,
    /// <summary>After the sky.</summary>
    AfterSkybox = 13,
    /// <summary>Before transparent objects.</summary>
    BeforeForwardAlpha = 14,
    /// <summary>After transparent objects.</summary>
    AfterForwardAlpha = 15,
    /// <summary>Before image effects.</summary>
    BeforeImageEffects = 16,
    /// <summary>After image effects.</summary>
    AfterImageEffects = 17,
    /// <summary>After everything, last thing the camera does.</summary>
    AfterEverything = 18,
}
