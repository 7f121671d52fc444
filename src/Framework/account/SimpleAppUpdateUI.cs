using System;
using Engine;

namespace Nemora;

/// <summary>
/// The update dialog of the built-in account client: the new version, and one big update button (a forced update)
/// or update and cancel (an optional one), which the template wires to <see cref="OnUpdateClick"/> and
/// <see cref="OnCancelClick"/>. Neither button closes the dialog.
/// </summary>
public sealed class SimpleAppUpdateUI : GameBehaviour
{
    private const string LOG_PREFIX = "[SimpleAppUpdateUI] ";

    public UITextBase? versionText;
    public UIButton? updateBtn;
    public UIButton? cancelBtn;
    public UIButton? bigUpdateBtn;

    private Action<ShowResult>? m_Callback;
    private string m_UpdateUrl = string.Empty;

    public enum ShowStyle
    {
        ONEBUTTON = 0,
        TWOBUTTON = 1,
    }

    public enum ShowResult
    {
        YES = 0,
        NO = 1,
    }

    /// <summary>Shows <paramref name="newVersion"/> with the buttons of <paramref name="showStyle"/>; <paramref name="callback"/> hears the choice.</summary>
    public void Show(string newVersion, string updateUrl, ShowStyle showStyle, Action<ShowResult>? callback)
    {
        if (versionText != null)
        {
            versionText.text = newVersion ?? string.Empty;
        }
        m_Callback = callback;
        m_UpdateUrl = updateUrl ?? string.Empty;
        SetShowStyle(showStyle);
    }

    public void SetShowStyle(ShowStyle showStyle)
    {
        bool two = showStyle == ShowStyle.TWOBUTTON;
        updateBtn?.gameObject.SetActive(two);
        cancelBtn?.gameObject.SetActive(two);
        bigUpdateBtn?.gameObject.SetActive(!two);
    }

    /// <summary>
    /// YES, and the address opens in the browser. An address that is not an http or https URL is not opened (nor
    /// logged): the start goes on as for NO.
    /// </summary>
    public void OnUpdateClick()
    {
        if (!IsWebAddress(m_UpdateUrl))
        {
            Logger.LogWarning(LOG_PREFIX + "the update address is not an http or https URL; it is not opened");
            m_Callback?.Invoke(ShowResult.NO);
            return;
        }
        m_Callback?.Invoke(ShowResult.YES);
        Application.OpenURL(m_UpdateUrl);
    }

    public void OnCancelClick() => m_Callback?.Invoke(ShowResult.NO);

    internal static bool IsWebAddress(string? address) =>
        Uri.TryCreate(address, UriKind.Absolute, out Uri? uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && !string.IsNullOrEmpty(uri.Host);
}
