namespace Engine.Dialogue;

/// <summary>
/// Marks a public method of a component as a dialogue command reached through the command binding:
/// <c>&lt;&lt;name ObjectName word word&gt;&gt;</c> calls the method on the component of the scene object named
/// ObjectName, with the words after that name. The method takes <c>string[] words</c>, optionally followed by a
/// <see cref="DialogueRunner"/> parameter through which it can report a failure with the script's position.
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = true, Inherited = true)]
public sealed class DialogueCommandAttribute : Attribute
{
    public DialogueCommandAttribute(string name) => Name = name;

    public string Name { get; }
}
