/// <summary>The keywords of the lock-circle projector's material.</summary>
public class LockCircleMaterial
{
    /// <summary>
    /// Being a set, it makes enabling a keyword twice or disabling an absent one harmless; names
    /// compare case-sensitively.
    /// </summary>
    private readonly HashSet<string> _keywords = new();

    public void EnableKeyword(string keyword) => _keywords.Add(keyword);

    public void DisableKeyword(string keyword) => _keywords.Remove(keyword);

    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);
}
