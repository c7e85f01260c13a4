/*
 * Carries one notification from Facade.SendMessageCommand to the controller; the shorter
 * constructors chain to the full one, and afterwards body and type can be replaced through their
 * setters, the name not.
 */
namespace ClientFramework;

/// <summary>A notification: a name, an optional body and an optional type text.</summary>
public class Message : IMessage
{
    protected string m_name;
    protected string? m_type;
    protected object? m_body;

    public Message(string name) : this(name, null, null)
    {
    }

    public Message(string name, object? body) : this(name, body, null)
    {
    }

    public Message(string name, object? body, string? type)
    {
        m_name = name;
        m_body = body;
        m_type = type;
    }

    /// <summary>
    /// Reads the body from the field, so overriding Body leaves this text unchanged; the type is
    /// omitted.
    /// </summary>
    public override string ToString()
        => "Notification Name: " + Name + "\nBody:" + (m_body == null ? "null" : m_body.ToString());

    public virtual string Name => m_name;

    public virtual object? Body
    {
        get => m_body;
        set => m_body = value;
    }

    public virtual string? Type
    {
        get => m_type;
        set => m_type = value;
    }
}
