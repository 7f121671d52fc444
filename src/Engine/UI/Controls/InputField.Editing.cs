using System;
using System.Text;

namespace Engine.UI;

// The editing model: the text, the caret and the selection, and what each editing key does to them.
public partial class InputField
{
    /// <summary>Whether the keyboard handling goes on or editing ends.</summary>
    protected enum EditState
    {
        /// <summary>Editing goes on.</summary>
        Continue = 0,

        /// <summary>Editing ends.</summary>
        Finish = 1,
    }

    private static readonly char[] s_Separators = { ' ', '.', ',', '\t', '\r', '\n' };

    private bool hasTextSelection => m_CaretPosition != m_CaretSelectPosition;

    /// <summary>Selects the whole text.</summary>
    public void SelectAll()
    {
        m_CaretSelectPosition = m_Text.Length;
        m_CaretPosition = 0;
        UpdateLabel();
    }

    /// <summary>Moves the caret to the end; with <paramref name="shift"/> the selection grows to it.</summary>
    public void MoveTextEnd(bool shift) => MoveTo(m_Text.Length, shift);

    /// <summary>Moves the caret to the start; with <paramref name="shift"/> the selection grows to it.</summary>
    public void MoveTextStart(bool shift) => MoveTo(0, shift);

    /// <summary>Adds typed text at the caret (replacing the selection), character by character through validation.</summary>
    public void Append(string input)
    {
        if (m_ReadOnly || input is null)
        {
            return;
        }
        for (int i = 0; i < input.Length; i++)
        {
            char c = input[i];
            if (c >= ' ' || c == '\t' || c == '\r' || c == '\n')
            {
                Append(c);
            }
        }
    }

    /// <summary>
    /// Handles one editing key while focused (backspace, delete, home, end, arrows, return, escape, and with ctrl
    /// A, C, V, X); true when editing ended.
    /// </summary>
    public bool ProcessKey(KeyCode key, bool shift = false, bool ctrl = false)
    {
        EditState state = KeyPressed(key, shift, ctrl);
        if (state == EditState.Finish)
        {
            if (!m_WasCanceled)
            {
                onSubmit.Invoke(m_Text);
            }
            DeactivateInputField();
            return true;
        }
        UpdateLabel();
        return false;
    }

    /// <summary>Applies one key; see <see cref="ProcessKey"/>.</summary>
    protected virtual EditState KeyPressed(KeyCode key, bool shift, bool ctrl)
    {
        switch (key)
        {
            case KeyCode.Backspace:
                Backspace();
                return EditState.Continue;
            case KeyCode.Delete:
                ForwardSpace();
                return EditState.Continue;
            case KeyCode.Home:
                MoveTextStart(shift);
                return EditState.Continue;
            case KeyCode.End:
                MoveTextEnd(shift);
                return EditState.Continue;
            case KeyCode.A when ctrl:
                SelectAll();
                return EditState.Continue;
            case KeyCode.C when ctrl:
                UISystem.Get().Clipboard = m_InputType != InputType.Password ? SelectedString() : string.Empty;
                return EditState.Continue;
            case KeyCode.V when ctrl:
                Append(UISystem.Get().Clipboard);
                return EditState.Continue;
            case KeyCode.X when ctrl:
                UISystem.Get().Clipboard = m_InputType != InputType.Password ? SelectedString() : string.Empty;
                if (!m_ReadOnly && hasTextSelection)
                {
                    Delete();
                    SendOnValueChanged();
                }
                return EditState.Continue;
            case KeyCode.LeftArrow:
                MoveLeft(shift, ctrl);
                return EditState.Continue;
            case KeyCode.RightArrow:
                MoveRight(shift, ctrl);
                return EditState.Continue;
            case KeyCode.UpArrow:
                MoveLine(-1, shift);
                return EditState.Continue;
            case KeyCode.DownArrow:
                MoveLine(1, shift);
                return EditState.Continue;
            case KeyCode.Return:
            case KeyCode.KeypadEnter:
                if (m_LineType != LineType.MultiLineNewline)
                {
                    return EditState.Finish;
                }
                Append('\n');
                return EditState.Continue;
            case KeyCode.Escape:
                m_WasCanceled = true;
                return EditState.Finish;
        }
        return EditState.Continue;
    }

    private void SetText(string? value, bool sendCallback)
    {
        value ??= string.Empty;
        if (m_Text == value)
        {
            return;
        }
        value = value.Replace("\0", string.Empty);
        if (m_LineType == LineType.SingleLine)
        {
            value = value.Replace("\n", string.Empty).Replace("\t", string.Empty);
        }
        if (m_OnValidateInput is not null || m_CharacterValidation != CharacterValidation.None)
        {
            var sb = new StringBuilder(value.Length);
            OnValidateInput validator = m_OnValidateInput ?? Validate;
            m_CaretPosition = m_CaretSelectPosition = value.Length;
            int count = m_CharacterLimit > 0 ? Math.Min(m_CharacterLimit, value.Length) : value.Length;
            for (int i = 0; i < count; i++)
            {
                char c = validator(sb.ToString(), sb.Length, value[i]);
                if (c != 0)
                {
                    sb.Append(c);
                }
            }
            m_Text = sb.ToString();
        }
        else
        {
            m_Text = m_CharacterLimit > 0 && value.Length > m_CharacterLimit ? value.Substring(0, m_CharacterLimit) : value;
        }
        m_CaretPosition = Clamp(m_CaretPosition);
        m_CaretSelectPosition = Clamp(m_CaretSelectPosition);
        if (sendCallback)
        {
            SendOnValueChanged();
        }
        UpdateLabel();
    }

    private void Append(char input)
    {
        if (m_ReadOnly || char.IsSurrogate(input))
        {
            return;
        }
        if (!multiLine && (input == '\t' || input == '\r' || input == '\n'))
        {
            return;
        }
        if (input == '\r')
        {
            input = '\n';
        }
        int insertion = Math.Min(m_CaretPosition, m_CaretSelectPosition);
        string validateText = m_Text;
        if (hasTextSelection)
        {
            int lo = Math.Min(m_CaretPosition, m_CaretSelectPosition);
            int hi = Math.Max(m_CaretPosition, m_CaretSelectPosition);
            validateText = m_Text.Substring(0, lo) + m_Text.Substring(hi);
        }
        if (m_OnValidateInput is not null)
        {
            input = m_OnValidateInput(validateText, insertion, input);
        }
        else if (m_CharacterValidation != CharacterValidation.None)
        {
            input = Validate(validateText, insertion, input);
        }
        if (input == 0)
        {
            return;
        }
        Insert(input);
    }

    private void Insert(char c)
    {
        if (m_ReadOnly)
        {
            return;
        }
        bool replaced = hasTextSelection;
        Delete();
        if (m_CharacterLimit > 0 && m_Text.Length >= m_CharacterLimit)
        {
            if (replaced)
            {
                SendOnValueChanged();
            }
            return;
        }
        m_Text = m_Text.Insert(m_CaretPosition, c.ToString());
        m_CaretPosition++;
        m_CaretSelectPosition = m_CaretPosition;
        SendOnValueChanged();
    }

    private void Delete()
    {
        if (m_ReadOnly || !hasTextSelection)
        {
            return;
        }
        int lo = Math.Min(m_CaretPosition, m_CaretSelectPosition);
        int hi = Math.Max(m_CaretPosition, m_CaretSelectPosition);
        m_Text = m_Text.Substring(0, lo) + m_Text.Substring(hi);
        m_CaretPosition = m_CaretSelectPosition = lo;
    }

    private void ForwardSpace()
    {
        if (m_ReadOnly)
        {
            return;
        }
        if (hasTextSelection)
        {
            Delete();
            SendOnValueChanged();
        }
        else if (m_CaretPosition < m_Text.Length)
        {
            m_Text = m_Text.Remove(m_CaretPosition, 1);
            SendOnValueChanged();
        }
    }

    private void Backspace()
    {
        if (m_ReadOnly)
        {
            return;
        }
        if (hasTextSelection)
        {
            Delete();
            SendOnValueChanged();
        }
        else if (m_CaretPosition > 0 && m_CaretPosition <= m_Text.Length)
        {
            m_Text = m_Text.Remove(m_CaretPosition - 1, 1);
            m_CaretPosition--;
            m_CaretSelectPosition = m_CaretPosition;
            SendOnValueChanged();
        }
    }

    private void MoveLeft(bool shift, bool ctrl)
    {
        if (hasTextSelection && !shift)
        {
            m_CaretPosition = m_CaretSelectPosition = Math.Min(m_CaretPosition, m_CaretSelectPosition);
            return;
        }
        int position = ctrl ? PreviousWordStart() : m_CaretSelectPosition - 1;
        MoveTo(position, shift);
    }

    private void MoveRight(bool shift, bool ctrl)
    {
        if (hasTextSelection && !shift)
        {
            m_CaretPosition = m_CaretSelectPosition = Math.Max(m_CaretPosition, m_CaretSelectPosition);
            return;
        }
        int position = ctrl ? NextWordStart() : m_CaretSelectPosition + 1;
        MoveTo(position, shift);
    }

    // Up and down move between the text's lines, keeping the column where the line is long enough.
    private void MoveLine(int direction, bool shift)
    {
        if (!multiLine)
        {
            MoveTo(direction < 0 ? 0 : m_Text.Length, shift);
            return;
        }
        int caret = m_CaretSelectPosition;
        int lineStart = caret == 0 ? 0 : m_Text.LastIndexOf('\n', caret - 1) + 1;
        int column = caret - lineStart;
        int target;
        if (direction < 0)
        {
            if (lineStart == 0)
            {
                target = 0;
            }
            else
            {
                int prevStart = lineStart - 1 == 0 ? 0 : m_Text.LastIndexOf('\n', lineStart - 2) + 1;
                target = Math.Min(prevStart + column, lineStart - 1);
            }
        }
        else
        {
            int lineEnd = m_Text.IndexOf('\n', caret);
            if (lineEnd < 0)
            {
                target = m_Text.Length;
            }
            else
            {
                int nextEnd = m_Text.IndexOf('\n', lineEnd + 1);
                if (nextEnd < 0)
                {
                    nextEnd = m_Text.Length;
                }
                target = Math.Min(lineEnd + 1 + column, nextEnd);
            }
        }
        MoveTo(target, shift);
    }

    private int NextWordStart()
    {
        if (m_CaretSelectPosition + 1 >= m_Text.Length)
        {
            return m_Text.Length;
        }
        int space = m_Text.IndexOfAny(s_Separators, m_CaretSelectPosition + 1);
        return space == -1 ? m_Text.Length : space + 1;
    }

    private int PreviousWordStart()
    {
        if (m_CaretSelectPosition - 2 < 0)
        {
            return 0;
        }
        int space = m_Text.LastIndexOfAny(s_Separators, m_CaretSelectPosition - 2);
        return space == -1 ? 0 : space + 1;
    }

    private void MoveTo(int position, bool shift)
    {
        position = Clamp(position);
        m_CaretSelectPosition = position;
        if (!shift)
        {
            m_CaretPosition = position;
        }
        m_BlinkStartTime = Time.unscaledTime;
        UpdateLabel();
    }

    private string SelectedString()
    {
        if (!hasTextSelection)
        {
            return string.Empty;
        }
        int lo = Math.Min(m_CaretPosition, m_CaretSelectPosition);
        int hi = Math.Max(m_CaretPosition, m_CaretSelectPosition);
        return m_Text.Substring(lo, hi - lo);
    }

    private int Clamp(int position) => Math.Clamp(position, 0, m_Text.Length);

    private void SendOnValueChanged() => onValueChanged.Invoke(m_Text);
}
