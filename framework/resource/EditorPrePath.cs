namespace Torvex.Resource;

/// <summary>Folders used by the editor-time generator of UI logic scripts; nothing reads them at run time.</summary>
public static class EditorPrePath
{
    public const string ScriptTemplateFolder = "Assets/Torvex/RunTime/Editor/AutoCreateCode/Template/";
    public const string Script_UILogicResident_Folder = "Torvex.Script.UILogicResident";
    public const string Script_UILogicTemporary_Folder = "Torvex.Script.UILogicTemporary";
}
