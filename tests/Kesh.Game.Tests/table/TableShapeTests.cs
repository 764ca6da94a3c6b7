using System.Reflection;
using Xunit.Abstractions;

namespace Kesh.Game.Tests.table;

/// <summary>Counts of the code's shape, by reflection over the built assembly.</summary>
public static class CodeShape
{
    /// <summary>Public instance fields that are neither read-only nor constant.</summary>
    public static List<string> PublicMutableFields(Type type) =>
        [.. type.GetFields(BindingFlags.Public | BindingFlags.Instance).Where(f => !f.IsInitOnly && !f.IsLiteral).Select(f => f.Name)];

    /// <summary>Static fields (events and auto-properties' backing fields too) that are neither read-only nor constant.</summary>
    public static List<string> MutableStatics(Assembly assembly) =>
    [
        .. assembly.GetTypes()
            .Where(t => !t.Name.Contains('<', StringComparison.Ordinal))
            .SelectMany(t => t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                .Where(f => !f.IsInitOnly && !f.IsLiteral)
                .Select(f => $"{t.Name}.{f.Name}")),
    ];
}

public class TableShapeTests(ITestOutputHelper output)
{
    /// <summary>The table's names for the shared rule state, each a face over the state.</summary>
    public static TheoryData<Type, string> RuleFaces => new()
    {
        { typeof(GameScene), nameof(GameScene.mCards) },
        { typeof(GameScene), nameof(GameScene.mDroppedCards) },
        { typeof(GameScene), nameof(GameScene.DROPPED_CARD_COLOR) },
        { typeof(GameScene), nameof(GameScene.DROPPED_CARD_RANK) },
        { typeof(GameScene), nameof(GameScene.mPlayDirection) },
        { typeof(GameScene), nameof(GameScene.lastCardType) },
        { typeof(GameScene), nameof(GameScene.mCurPlayerIndex) },
        { typeof(GameScene), nameof(GameScene.mIsEndGame) },
        { typeof(GameScene), nameof(GameScene.mIsGameOver) },
        { typeof(GameScene), nameof(GameScene.phase) },
        { typeof(GameScene), nameof(GameScene.turnSerial) },
        { typeof(GameScene), nameof(GameScene.drewThisTurn) },
        { typeof(GameScene), nameof(GameScene.laidThisTurn) },
        { typeof(Player), nameof(Player.mIsActive) },
        { typeof(Player), nameof(Player.mIsKESHdisplayed) },
    };

    /// <summary>Nothing outside the game (the coordinator's peers, the desktop, a plug-in) can write the rule state but through the state's operations.</summary>
    [Theory]
    [MemberData(nameof(RuleFaces))]
    public void TheRuleStateIsAFaceWithNoPublicSetter(Type type, string name)
    {
        var p = type.GetProperty(name, BindingFlags.Public | BindingFlags.Instance);
        Assert.True(p is not null, $"{type.Name}.{name} is not a property");
        Assert.True(p!.SetMethod is not { IsPublic: true }, $"{type.Name}.{name} has a public setter");
    }

    [Fact]
    public void NoPublicMutableFieldOfTheTableOrTheCoordinatorIsNamedForRuleState()
    {
        var ruleNames = RuleFaces.Select(row => (string)row[1]).ToHashSet();
        var table = CodeShape.PublicMutableFields(typeof(GameScene));
        var match = CodeShape.PublicMutableFields(typeof(MatchManager));
        output.WriteLine($"GameScene: {table.Count} public mutable fields; MatchManager: {match.Count}");
        output.WriteLine($"mutable statics in Kesh.Game: {CodeShape.MutableStatics(typeof(GameScene).Assembly).Count}");
        Assert.DoesNotContain(table.Concat(match), ruleNames.Contains);
    }
}
