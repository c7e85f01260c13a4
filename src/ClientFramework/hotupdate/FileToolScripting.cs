using Engine.Lua;

// What scripts read of the file and folder records the file tools hand out, under the platform's names.
[assembly: LuaExposeType(typeof(FileInfo), "Name=Name", "FullName=FullName", "Exists=Exists", "Length=Length", "Extension=Extension", "DirectoryName=DirectoryName")]
[assembly: LuaExposeType(typeof(DirectoryInfo), "Name=Name", "FullName=FullName", "Exists=Exists", "Parent=Parent")]
