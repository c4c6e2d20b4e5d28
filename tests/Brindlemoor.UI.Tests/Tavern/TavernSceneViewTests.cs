/*
 * Runs the tavern view against a canvas built in memory and a game with a single recipe, to check
 * what it binds and when coins lying on the floor become money. Each test calls Build, which
 * creates the objects, lets the test alter them, binds the view and runs a frame. Sale money is
 * first owed by the game and carried by a spawned coin; the balance changes when the view credits
 * that coin, after a tap, on a switch to battle focus or on a pause. Refresh drives the view by
 * hand, so time passes only as far as a test steps it.
 */
using System.Numerics;
using Brindlemoor.Data;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Game;
using Brindlemoor.Runtime.Tavern;
using Brindlemoor.UI.Shell;
using Brindlemoor.UI.Tavern;
using Brindlemoor.UI.Tests.Support;

namespace Brindlemoor.UI.Tests.Tavern;

/// <summary>The built tavern bound by name on a headless canvas, over a small live game.</summary>
public sealed class TavernSceneViewTests : IDisposable
{
    private readonly UiWorld _ui = new();
    private readonly CueRecorder _cues = new();
    private readonly BrindlemoorGame _game;

    public TavernSceneViewTests()
    {
        var database = new GameDatabase();
        database.Recipes["slime_ale"] = new RecipeConfig { Id = "slime_ale", DisplayName = "史莱姆麦酒", OutputDrinkId = "slime_ale", SellPrice = 8 };
        _game = BrindlemoorGame.CreateNew(database, null);
        // Starting from zero makes the balances asserted below exactly what the coins credited.
        _game.State.Coins = 0;
    }

    public void Dispose() => _ui.Dispose();

    private TavernSceneView Build(Action<RectTransform>? edit = null)
    {
        TavernSceneBuilder.BuildPortrait(_ui.Canvas, new UiFactory(Font.Default), art: null);
        // The edit has to come before Bind, which looks the objects up by name and would otherwise
        // have found the ones being removed.
        edit?.Invoke(_ui.Canvas);
        var view = new TavernSceneView(_game, new UiFactory(Font.Default), null, _cues, new ScriptedRandomSource(0.5f));
        view.Bind(_ui.Canvas);
        _ui.Frame();
        return view;
    }

    [Fact]
    public void The_built_tavern_binds_every_required_object_four_tables_four_queue_actors_and_twenty_coins()
    {
        var view = Build();
        Assert.True(view.HasRequiredReferences, view.MissingReferences);
        // Twelve seat actors are three for each of the four tables; the game's seat capacity
        // follows the same count.
        Assert.Equal((4, 4, 20, 12), (view.Tables.Count, view.QueueActors.Count, view.Coins.Count, view.SeatActors.Count));
        Assert.Equal(12, _game.Tavern.TableSeatCapacity);
    }

    [Fact]
    public void Tables_1_and_3_give_six_seat_actors_and_six_seats_and_no_tables_none()
    {
        var view = Build(canvas =>
        {
            GameObject.DestroyImmediate(SceneObjectLookup.FindDescendant(canvas, TavernNames.TablePrefix + 2)!.GameObject);
            GameObject.DestroyImmediate(SceneObjectLookup.FindDescendant(canvas, TavernNames.TablePrefix + 4)!.GameObject);
        });
        Assert.Equal(2, view.Tables.Count);
        Assert.Equal(6, view.SeatActors.Count);
        // Actor numbers run from 1 without gaps. Tied to the table's number, table 3 would have
        // had 7 to 9 and there would be no 6.
        Assert.NotNull(SceneObjectLookup.FindDescendant(_ui.Canvas, TavernNames.SeatActorPrefix + 6));
        Assert.Equal(6, _game.Tavern.TableSeatCapacity);
    }

    [Fact]
    public void A_tap_on_a_resting_coin_flies_it_to_the_counter_which_then_shows_the_sale()
    {
        var view = Build();
        _game.OweSaleProceeds(12);
        var coin = view.Coins.Spawn(12, null, _ => Vector2.Zero, battleFocused: false)!;
        // 40 frames are two thirds of a second, enough for the coin to come to rest before the
        // tap.
        for (var i = 0; i < 40; i++)
        {
            view.Refresh(1f / 60f);
            _ui.Frame();
        }

        var rect = view.CoinViews[coin.Index].Rect;
        // The tap is sent to the coin's centre on the screen, so it passes through the canvas's
        // own hit testing instead of calling the collection directly.
        var screen = RectTransformUtility.WorldToScreenPoint(rect, rect.TransformPoint(rect.Rect.Center));
        _ui.Tap(screen);
        Assert.True(coin.Collecting);
        for (var i = 0; i < 60; i++)
        {
            view.Refresh(1f / 60f);
        }

        Assert.Equal(12, _game.State.Coins);
        Assert.Equal("12", SceneObjectLookup.FindDescendant(_ui.Canvas, TavernNames.CoinHudText)!.GameObject.GetComponent<Text>()!.Value);
        Assert.Single(_cues.Named("pickup"));
    }

    [Fact]
    public void Only_the_first_battle_focused_frame_credits_the_portrait_coins()
    {
        var modes = _ui.Canvas.GameObject.AddComponent<SceneModeSwitchController>();
        var view = Build();
        _game.OweSaleProceeds(5);
        view.Coins.Spawn(5, null, _ => Vector2.Zero, battleFocused: false);
        // This refresh while unfocused gives the view a state to compare with; the credit comes
        // from seeing the change.
        view.Refresh(0.01f);

        modes.SetBattleFocused(true);
        view.Refresh(0.01f);
        Assert.Equal(5, _game.State.Coins);
        _game.OweSaleProceeds(7);
        view.Coins.Spawn(7, null, _ => Vector2.Zero, battleFocused: false);
        view.Refresh(0.01f);
        // Focus hasn't changed since the last frame, so the 7 stays owed; crediting on each
        // focused frame would give 12.
        Assert.Equal(5, _game.State.Coins);
    }

    [Fact]
    public void A_game_bound_while_battle_focused_credits_nothing_on_its_first_frame()
    {
        var modes = _ui.Canvas.GameObject.AddComponent<SceneModeSwitchController>();
        // Focused before the view is bound, so there is no switch to see and the coin stays
        // uncredited.
        modes.SetBattleFocused(true);
        var view = Build();
        _game.OweSaleProceeds(5);
        view.Coins.Spawn(5, null, _ => Vector2.Zero, battleFocused: false);
        view.Refresh(0.01f);
        Assert.Equal(0, _game.State.Coins);
    }

    [Fact]
    public void Pausing_the_game_credits_the_coins_still_out()
    {
        var view = Build();
        _game.OweSaleProceeds(9);
        view.Coins.Spawn(9, null, _ => Vector2.Zero, battleFocused: false);
        // No Refresh runs between the spawn and the check; the pause message itself must do the
        // crediting.
        _ui.World.SendApplicationPause(true);
        Assert.Equal(9, _game.State.Coins);
    }
}
