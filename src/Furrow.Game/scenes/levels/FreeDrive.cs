using Furrow.Platform.Scenes;

namespace Furrow.Game.Scenes.Levels;

/// <summary>
/// Mode 3, free drive: its own content root, shown only in mode 3, so its volumes never appear in a numbered level
/// and no numbered level's content appears here. The set-up shows <c>Jeep4</c> where the scene authored it.
/// </summary>
public static class FreeDrive
{
    public static SceneObject Build(LevelContext ctx)
    {
        var (root, opening) = ctx.Root("Free Drive");
        // 2. Opening state: the free-drive tractor stands where the scene authored it, west of road A.
        opening.Place(ctx.Gm.Jeep4, new System.Numerics.Vector3(-60f, 0.1f, 0f), 0f);
        return root;
    }
}
