using System;
using System.Collections.Generic;
using EngineObject = Engine.Object;

namespace Nemora;

/// <summary>
/// The appenders of <see cref="Logger"/> in attach order. The list exists only while it holds an appender.
/// An exception from an appender propagates and leaves the rest of the pass undone.
/// </summary>
public sealed class AppenderAttachable
{
    private List<IAppender>? m_AppenderList;

    /// <summary>Appends the appender unless it is already attached (by identity); null is ignored.</summary>
    public void AddAppender(IAppender? appender)
    {
        if (appender == null)
        {
            return;
        }
        m_AppenderList ??= new List<IAppender>();
        if (IndexOf(appender) < 0)
        {
            m_AppenderList.Add(appender);
        }
    }

    /// <summary>The first appender in attach order with that name (ordinal), or null.</summary>
    public IAppender? GetAppender(string? appenderName)
    {
        if (appenderName == null || m_AppenderList == null)
        {
            return null;
        }
        foreach (IAppender appender in m_AppenderList)
        {
            if (string.Equals(appender.Name, appenderName, StringComparison.Ordinal))
            {
                return appender;
            }
        }
        return null;
    }

    /// <summary>Detaches the appender; with <paramref name="close"/> it is closed first, attached or not.</summary>
    public void RemoveAppender(IAppender? appender, bool close)
    {
        if (appender == null || m_AppenderList == null)
        {
            return;
        }
        if (close)
        {
            appender.Close();
        }
        int index = IndexOf(appender);
        if (index >= 0)
        {
            m_AppenderList.RemoveAt(index);
        }
        if (m_AppenderList.Count == 0)
        {
            m_AppenderList = null;
        }
    }

    public void RemoveAppender(string? appenderName, bool close) => RemoveAppender(GetAppender(appenderName), close);

    /// <summary>Detaches every appender; with <paramref name="close"/> each is closed first, in attach order.</summary>
    public void RemoveAllAppenders(bool close)
    {
        if (m_AppenderList == null)
        {
            return;
        }
        if (close)
        {
            foreach (IAppender appender in m_AppenderList)
            {
                appender.Close();
            }
        }
        m_AppenderList = null;
    }

    // The passes walk the live list by index, so an appender may attach or detach appenders from inside DoAppend:
    // one attached during the pass is called in it, and the pass stops if the list goes.

    public void AppendLoopOnAppenders(LogLevel level, object? message)
    {
        for (int i = 0; m_AppenderList != null && i < m_AppenderList.Count; i++)
        {
            m_AppenderList[i].DoAppend(level, message);
        }
    }

    public void AppendLoopOnAppenders(LogLevel level, object? message, EngineObject? context)
    {
        for (int i = 0; m_AppenderList != null && i < m_AppenderList.Count; i++)
        {
            m_AppenderList[i].DoAppend(level, message, context);
        }
    }

    public void AppendLoopOnAppenders(LogLevel level, string format, object?[]? args)
    {
        for (int i = 0; m_AppenderList != null && i < m_AppenderList.Count; i++)
        {
            m_AppenderList[i].DoAppend(level, format, args);
        }
    }

    public void AppendLoopOnAppenders(LogLevel level, EngineObject? context, string format, object?[]? args)
    {
        for (int i = 0; m_AppenderList != null && i < m_AppenderList.Count; i++)
        {
            m_AppenderList[i].DoAppend(level, context, format, args);
        }
    }

    private int IndexOf(IAppender appender)
    {
        List<IAppender> list = m_AppenderList!;
        for (int i = 0; i < list.Count; i++)
        {
            if (ReferenceEquals(list[i], appender))
            {
                return i;
            }
        }
        return -1;
    }
}
