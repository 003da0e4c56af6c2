namespace Furrow.Platform.Scenes;

/// <summary>
/// Marks a component's field as a scene reference the scene must assign: the scene validation reports it when it is
/// null and, for an array or list, each empty entry and each index below <see cref="MinLength"/> that it lacks. What
/// a plain field cannot say (a child of a reference, a reference per step) stays with
/// <see cref="Component.RequiredReferences"/>.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, Inherited = true)]
public sealed class RequiredAttribute : Attribute
{
    public RequiredAttribute(int minLength = 0) => MinLength = minLength;

    /// <summary>The entries an array must hold at least (the highest index a step uses, plus one).</summary>
    public int MinLength { get; }
}
