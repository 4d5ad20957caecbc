// Engine scene types the scene components hand to the scripts (curves to evaluate, the collider of a trigger event,
// the model's players).
[assembly: LuaBinding.LuaExportType(typeof(Engine.AnimationCurve))]
[assembly: LuaBinding.LuaExportType(typeof(Engine.Keyframe))]
[assembly: LuaBinding.LuaExportType(typeof(Engine.Collider))]
[assembly: LuaBinding.LuaExportType(typeof(Engine.VertexAnimationPlayer))]
[assembly: LuaBinding.LuaExportType(typeof(Engine.SpriteRenderer))]
