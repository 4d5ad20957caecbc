// Shell classes the scripts reach by their full names, besides those marked [LuaExport] where they are declared.
[assembly: LuaBinding.LuaExportType(typeof(Shell.Core.MessageName), LuaName = "MessageName")]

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
[assembly: LuaBinding.LuaExportType(typeof(Engine.UI.Dropdown))]
[assembly: LuaBinding.LuaExportType(typeof(Engine.UI.DropdownOption))]
[assembly: LuaBinding.LuaExportType(typeof(Engine.UI.Canvas))]
[assembly: LuaBinding.LuaExportType(typeof(Engine.Camera))]
[assembly: LuaBinding.LuaExportType(typeof(Engine.CameraClearFlags))]
[assembly: LuaBinding.LuaExportType(typeof(Engine.UI.EngineEvent))]
// Templates come from the content: scripts instantiate loaded ones but do not parse their own (a template names any
// component and sets its public fields).
[assembly: LuaBinding.LuaExportType(typeof(Engine.TemplateAsset), Exclude = new[] { "Parse", "TryParse" })]
[assembly: LuaBinding.LuaExportType(typeof(Engine.WaitForSeconds))]
[assembly: LuaBinding.LuaExportType(typeof(Engine.WaitForSecondsRealtime))]
[assembly: LuaBinding.LuaExportType(typeof(Engine.Ray))]
[assembly: LuaBinding.LuaExportType(typeof(Engine.RaycastHit))]
// The platform's binary views of a stream buffer (CustomDataStruct.StreamBuffer): the writer with the named writes of
// BinaryWriterExtentions, the reader and the stream itself, without the span and asynchronous forms. Scripts get streams
// from stream buffers only (fixed capacity, charged to the memory limit), not by constructing growable ones.
[assembly: LuaBinding.LuaExportType(typeof(System.IO.BinaryWriter), Exclude = new[] { "Write(ReadOnlySpan<byte>)", "Write(ReadOnlySpan<char>)", "DisposeAsync" })]
[assembly: LuaBinding.LuaExportType(typeof(System.IO.BinaryReader), Exclude = new[] { "BinaryReader", "Read(Span<byte>)", "Read(Span<char>)", "ReadExactly" })]
[assembly: LuaBinding.LuaExportType(typeof(System.IO.MemoryStream), Exclude = new[] { "MemoryStream", "Read(Span<byte>)", "Write(ReadOnlySpan<byte>)", "ReadAtLeast", "ReadExactly", "ReadAsync", "WriteAsync", "CopyToAsync", "FlushAsync", "BeginRead", "BeginWrite", "EndRead", "EndWrite", "DisposeAsync", "ReadAtLeastAsync", "ReadExactlyAsync", "CopyTo", "WriteTo", "TryGetBuffer", "Synchronized", "Null", "GetLifetimeService", "InitializeLifetimeService" })]
// Value-change events of the UI toolkit: scripts add and remove Lua functions as listeners, as on a button's click.
[assembly: LuaBinding.LuaExportType(typeof(Engine.UI.Slider))]
[assembly: LuaBinding.LuaExportType(typeof(Engine.UI.Toggle))]
[assembly: LuaBinding.LuaExportType(typeof(Engine.UI.InputField))]
[assembly: LuaBinding.LuaExportType(typeof(Engine.UI.EngineEvent<float>), LuaName = "Engine.UI.EngineEvent_float")]
[assembly: LuaBinding.LuaExportType(typeof(Engine.UI.EngineEvent<bool>), LuaName = "Engine.UI.EngineEvent_bool")]
[assembly: LuaBinding.LuaExportType(typeof(Engine.UI.EngineEvent<int>), LuaName = "Engine.UI.EngineEvent_int")]
[assembly: LuaBinding.LuaExportType(typeof(Engine.UI.EngineEvent<string>), LuaName = "Engine.UI.EngineEvent_string")]
[assembly: LuaBinding.LuaExportType(typeof(Engine.UI.EngineEvent<System.Numerics.Vector2>), LuaName = "Engine.UI.EngineEvent_Vector2")]
// Pointer event data: what drag handlers hand to scripts, and what a script makes to call a pointer handler itself.
// The event system's own bookkeeping (its raycast results and hovered list) stays out.
[assembly: LuaBinding.LuaExportType(typeof(Engine.UI.PointerEventData), Exclude = new[] { "PointerCurrentRaycast", "PointerPressRaycast", "Hovered", "EventSystem", "CurrentInputModule" })]
[assembly: LuaBinding.LuaExportType(typeof(Engine.MouseButton))]
