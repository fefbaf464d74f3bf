namespace Lantern.App;

/// <summary>One exercise file as read by <see cref="json.Parse"/>: the same lists as <see cref="json"/>'s, for one lesson.</summary>
public sealed class ExerciseContent
{
    /// <summary>The whole text of the file.</summary>
    public string? JiawawaJson;

    public List<json.jiawawa> Tingli = [];
    public List<json.jiawawa> Yuedu = [];
    public List<json.jiawawa> Lianxian = [];
    public List<json.tingli> Atingli = [];
    public List<json.tingli> Ayuedu = [];
    public List<json.tingli> Alianxian = [];
}
