namespace Engine.Content;

/// <summary>A scene archive failed a check and must not be used; the message says which check.</summary>
public sealed class ArchiveRejectedException : Exception
{
    public ArchiveRejectedException(string reason) : base(reason) { }
    public ArchiveRejectedException(string reason, Exception inner) : base(reason, inner) { }
}
