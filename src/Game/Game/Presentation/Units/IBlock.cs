using System.Numerics;
using Volkari.Engine;

namespace Volkari.Game.Presentation;

/// <summary>Something that sits on a board cell: a frame or a block.</summary>
public interface IBlock
{
    Vector2Int LogicPos { get; set; }

    Vector3 Position { get; set; }

    Vector3 LocalPos { get; set; }
}

/// <summary>A block that can merge into another block of its level.</summary>
public interface IMergeBlock : IBlock
{
    int Level { get; set; }

    bool CanMerge(IMergeBlock mergeBlock);

    void Merge(IMergeBlock mergeBlock);

    bool Equal(IMergeBlock mergeBlock);

    string ToString();

#pragma warning disable IDE1006 // the block's scene-object name and object, named as the board code reads them
    string name { get; set; }

    SceneObject sceneObject { get; }
#pragma warning restore IDE1006
}

/// <summary>A unit the pause service can freeze and unfreeze.</summary>
public interface IPause
{
    void Pause();

    void Resume();
}
