// What the scripts get of the bundles and assets the resource manager hands them.

// A bundle taken from a caller-owned request is the caller's: it loads what it needs out of it and unloads it. Loading
// bundles from files, or reaching every loaded bundle, stays with the resource manager.
[assembly: LuaBinding.LuaExportType(typeof(Engine.AssetBundle), Members = new[] { "Name", "GetAllAssetNames", "Contains", "LoadAsset", "LoadAllAssets", "Unload" })]

// Asset types, for the operations that take one (LoadAssetFromFile, LoadAssetAsync, a bundle's LoadAsset). Their values
// keep the face every engine object shows; making one, or reading its data, is not the scripts'.
[assembly: LuaBinding.LuaExportType(typeof(Engine.AudioClip), Members = new[] { "InstanceId", "Name", "IsDestroyed" })]
[assembly: LuaBinding.LuaExportType(typeof(Engine.UI.Sprite), Members = new[] { "InstanceId", "Name", "IsDestroyed" })]
[assembly: LuaBinding.LuaExportType(typeof(Engine.SpriteAtlas), Members = new[] { "InstanceId", "Name", "IsDestroyed" })]
[assembly: LuaBinding.LuaExportType(typeof(Engine.UI.Font), Members = new[] { "InstanceId", "Name", "IsDestroyed" })]
[assembly: LuaBinding.LuaExportType(typeof(Engine.DataAsset), Members = new[] { "InstanceId", "Name", "IsDestroyed" })]
