// Shell classes the scripts reach by their full names, besides those marked [LuaExport] where they are declared.
[assembly: LuaBinding.LuaExportType(typeof(Shell.Core.Logger))]
[assembly: LuaBinding.LuaExportType(typeof(Shell.Core.MessageName))]

// The engine's UI types the scripts build screens with and hand to the utility helpers.
[assembly: LuaBinding.LuaExportType(typeof(Engine.UI.UIBehaviour))]
[assembly: LuaBinding.LuaExportType(typeof(Engine.UI.RectTransform), Exclude = new[] { "GetWorldCorners(Span<Vector3>)" })]
[assembly: LuaBinding.LuaExportType(typeof(Engine.UI.Graphic))]
[assembly: LuaBinding.LuaExportType(typeof(Engine.UI.UIText))]
[assembly: LuaBinding.LuaExportType(typeof(Engine.UI.Image))]
[assembly: LuaBinding.LuaExportType(typeof(Engine.UI.RawImage))]
[assembly: LuaBinding.LuaExportType(typeof(Engine.UI.Selectable))]
[assembly: LuaBinding.LuaExportType(typeof(Engine.UI.Button))]
[assembly: LuaBinding.LuaExportType(typeof(Engine.UI.ScrollRect))]
[assembly: LuaBinding.LuaExportType(typeof(Engine.UI.Canvas))]
[assembly: LuaBinding.LuaExportType(typeof(Engine.UI.EngineEvent))]
[assembly: LuaBinding.LuaExportType(typeof(Engine.TemplateAsset))]
[assembly: LuaBinding.LuaExportType(typeof(Engine.WaitForSeconds))]
[assembly: LuaBinding.LuaExportType(typeof(Engine.WaitForSecondsRealtime))]
