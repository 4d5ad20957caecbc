// Shell classes the scripts reach by their full names, besides those marked [LuaExport] where they are declared.
[assembly: LuaBinding.LuaExportType(typeof(Shell.Core.Logger))]
