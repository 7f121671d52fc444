namespace Nemora;

/// <summary>Preference keys of the usage reports: one switch per collection and two records.</summary>
public static class CollectionPrefKeys
{
    public const string PREFS_SWITCH_REPORT_BASE = "prefs_switch_report_base";
    public const string PREFS_SWITCH_REPORT_STARTUP = "prefs_switch_report_startup";
    public const string PREFS_SWITCH_REPORT_PATCH = "prefs_switch_report_patch";
    public const string PREFS_SWITCH_REPORT_EXCEPTION = "prefs_switch_report_exception";
    public const string PREFS_SWITCH_REPORT_PAGEEVENT = "prefs_switch_report_pageevent";
    public const string PREFS_SWITCH_REPORT_BEHAVIOUR_FULL = "prefs_switch_report_behaviour_full";

    /// <summary>The start-up steps already sent: the application version, then "|" and each step id.</summary>
    public const string PREFS_RECORD_COLLECTION_STEP = "prefs_record_collection_step";

    /// <summary>The application version of the last game-base start report.</summary>
    public const string PREFS_RECORD_GAME_ACTIVE = "prefs_record_game_active";
}
