using Engine.Scripting;

// Exposure list of the UI controls: texts with the strings table, images by resource id with their atlases,
// the selectable controls, native text entry and the number selector.
// The remote texture cache stays on the C# side; scripts reach it through UIImage.SetRemoteResID.

// Texts and localised strings.
[assembly: LuaExpose(typeof(Nemora.UITextBase))]
[assembly: LuaExpose(typeof(Nemora.UIText))]
[assembly: LuaExpose(typeof(Nemora.Strings))]

// Rich text with inline icons and clickable runs.
[assembly: LuaExpose(typeof(Nemora.UIRichTextBase))]
[assembly: LuaExpose(typeof(Nemora.UIRichText))]
[assembly: LuaExpose(typeof(Nemora.UIRichTextBase.LoadIconDelegate))]
[assembly: LuaExpose(typeof(Nemora.UIRichTextBase.OnClickedDelegate))]

// Text components driven by scripts: the typewriter reveal and the chapter title.
[assembly: LuaExpose(typeof(Nemora.TextShow))]
[assembly: LuaExpose(typeof(Nemora.TextChapterAnim))]

// Radar charts.
[assembly: LuaExpose(typeof(Nemora.RadarChart))]
[assembly: LuaExpose(typeof(Nemora.RadarVertPosition))]
[assembly: LuaExpose(typeof(Nemora.SubRadarChart))]

// Images, raw images and atlases.
[assembly: LuaExpose(typeof(Nemora.UIImage))]
[assembly: LuaExpose(typeof(Nemora.UIImage.LoadStatus))]
[assembly: LuaExpose(typeof(Nemora.UIRawImage))]
[assembly: LuaExpose(typeof(Nemora.Atlas))]

// Recycling lists: the list and its two variants, their enumerations and cell delegates, and the spawn pool.
[assembly: LuaExpose(typeof(Nemora.RecyclingScrollView))]
[assembly: LuaExpose(typeof(Nemora.RecyclingHorizontalScrollView))]
[assembly: LuaExpose(typeof(Nemora.RecyclingVerticalScrollView))]
[assembly: LuaExpose(typeof(Nemora.RecyclingScrollView.MovementType))]
[assembly: LuaExpose(typeof(Nemora.RecyclingScrollView.ScrollbarVisibility))]
[assembly: LuaExpose(typeof(Nemora.RecyclingScrollView.CellSpawnDelegate))]
[assembly: LuaExpose(typeof(Nemora.RecyclingScrollView.CellDespawnDelegate))]
[assembly: LuaExpose(typeof(Nemora.RecyclingScrollView.CellPrefabDelegate))]
[assembly: LuaExpose(typeof(Nemora.SpawnPool))]

// Lists on the recycling list: the paged list, the sectioned table and the curved bending.
[assembly: LuaExpose(typeof(Nemora.LoopPageScrollRect))]
[assembly: LuaExpose(typeof(Nemora.LoopPageScrollRect.PageSpawnEndDelegate))]
[assembly: LuaExpose(typeof(Nemora.LoopPageCell))]
[assembly: LuaExpose(typeof(Nemora.LoopPageCell.CellSpawnDelegate))]
[assembly: LuaExpose(typeof(Nemora.LoopPageCell.CellDespawnDelegate))]
[assembly: LuaExpose(typeof(Nemora.LoopSectionCell))]
[assembly: LuaExpose(typeof(Nemora.LoopSectionTableView))]
[assembly: LuaExpose(typeof(Nemora.LoopSectionTableView.ClickSectionDelegate))]
[assembly: LuaExpose(typeof(Nemora.LoopSectionTableView.ClickSectionCellDelegate))]
[assembly: LuaExpose(typeof(Nemora.LoopSectionTableView.TCellSpawnDelegate))]
[assembly: LuaExpose(typeof(Nemora.LoopSectionTableView.TCellDespawnDelegate))]
[assembly: LuaExpose(typeof(Nemora.RecyclingScrollViewExtend))]
[assembly: LuaExpose(typeof(Nemora.RecyclingScrollViewExtend.ScrollType))]
[assembly: LuaExpose(typeof(Nemora.RecyclingScrollViewExtend.CurveDirType))]

// The cover-flow carousel's script root and its delegates.
[assembly: LuaExpose(typeof(Nemora.CoverFlowRoot))]
[assembly: LuaExpose(typeof(Nemora.CoverFlowRoot.CellSpawnDelegate))]
[assembly: LuaExpose(typeof(Nemora.CoverFlowRoot.CellDespawnDelegate))]
[assembly: LuaExpose(typeof(Nemora.CoverFlowRoot.CellClickDelegate))]

// Selectable controls with the shared disabled state.
[assembly: LuaExpose(typeof(Nemora.UIButton))]
[assembly: LuaExpose(typeof(Nemora.UIToggle))]
[assembly: LuaExpose(typeof(Nemora.UISwitch))]
[assembly: LuaExpose(typeof(Nemora.UISlider))]
[assembly: LuaExpose(typeof(Nemora.UIScrollbar))]
[assembly: LuaExpose(typeof(Nemora.UIDropdown))]
[assembly: LuaExpose(typeof(Nemora.UIInputField))]
[assembly: LuaExpose(typeof(Nemora.UIPageButton))]
[assembly: LuaExpose(typeof(Nemora.UIPolygonCollider2DBtn))]
[assembly: LuaExpose(typeof(Nemora.Dropdown_override))]

// Native text entry and the number selector with its change event.
[assembly: LuaExpose(typeof(Nemora.NativeEditBox))]
[assembly: LuaExpose(typeof(Nemora.NativeEditBox.ReturnButtonType))]
[assembly: LuaExpose(typeof(Nemora.NativeEditBox.AutocapitalizeType))]
[assembly: LuaExpose(typeof(Nemora.NativeEditBox.OnTextChangedHandler))]
[assembly: LuaExpose(typeof(Nemora.NativeEditBox.OnSubmitHandler))]
[assembly: LuaExpose(typeof(Nemora.NativeEditBox.OnEventHandler))]
[assembly: LuaExpose(typeof(Nemora.NumberSelector))]
[assembly: LuaExpose(typeof(Nemora.NumberSelector.OnNumberChanged))]
[assembly: LuaExpose(typeof(Engine.Events.EngineEvent<int, int>))]

// Media player panel.
[assembly: LuaExpose(typeof(Nemora.UIMediaPlayer))]
[assembly: LuaExpose(typeof(Nemora.UIMediaPlayer.EndAction))]
[assembly: LuaExpose(typeof(Nemora.UIMediaPlayer.MedioPlayerEventDelegate))]

// Web view panel and its page bridge.
[assembly: LuaExpose(typeof(Nemora.WebviewBehaviour))]
[assembly: LuaExpose(typeof(Nemora.NemoraWebViewBridge))]
