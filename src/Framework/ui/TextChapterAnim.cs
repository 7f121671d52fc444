using System.Collections;
using Engine;
using Engine.UI;

namespace Nemora;

/// <summary>
/// A chapter title set one character per slot: each filled slot is activated and plays its appear animation; half
/// a second later the first decoration moves below the chapter number and shows.
/// </summary>
public class TextChapterAnim : GameBehaviour
{
    public UISingleAnim[] chapterIDArray = [];

    public UISingleAnim[] chapterNameArray = [];

    public UISingleAnim[] chapterImgArray = [];

    public RectTransform? chapterIDObj;

    /// <summary>Fills and activates one slot per character of the number and of the name, then places the decoration.</summary>
    public void SetChapterContent(string? chapterID, string? chapterName)
    {
        bool cut = Fill(chapterIDArray, chapterID ?? string.Empty);
        cut |= Fill(chapterNameArray, chapterName ?? string.Empty);
        if (cut)
        {
            Logger.LogWarning("[TextChapterAnim] more characters than slots in \"" + chapterID + "\" / \"" + chapterName + "\": the rest is not shown", this);
        }
        StartCoroutine(UpdateIconPos());
    }

    // True when the text had more characters than there are slots.
    private static bool Fill(UISingleAnim[]? slots, string text)
    {
        int count = slots?.Length ?? 0;
        for (int k = 0; k < text.Length && k < count; k++)
        {
            UISingleAnim slot = slots![k];
            if (slot is null || slot.IsDestroyed)
            {
                continue;
            }
            if (slot.GetComponent<Text>() is { } label)
            {
                label.text = text[k].ToString();
            }
            slot.gameObject.SetActive(true);
        }
        return text.Length > count;
    }

    private IEnumerator UpdateIconPos()
    {
        yield return new WaitForSeconds(0.5f);
        if (chapterImgArray is not { Length: > 0 } || chapterImgArray[0] is not { } img || img.IsDestroyed
            || img.transform is not RectTransform rt || chapterIDObj is null || chapterIDObj.IsDestroyed)
        {
            yield break;
        }
        rt.anchoredPosition = new Vector2(rt.anchoredPosition.x, chapterIDObj.anchoredPosition.y - chapterIDObj.rect.height);
        img.gameObject.SetActive(true);
    }
}
