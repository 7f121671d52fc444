namespace Engine.UI;

/// <summary>A graphic that shows a string; the controls that show text (dropdowns, input fields) write it through this.</summary>
public interface ITextElement
{
    /// <summary>The string shown.</summary>
    string text { get; set; }
}
