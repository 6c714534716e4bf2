/*
 * Defines the states, level kinds and event signatures that GameManager uses.
 */
namespace Dashlings.Game.Race;

public enum GameState { Pause = 0, Gameplay = 1 }

public enum LevelType { Race = 0, Bonus = 1 }

public delegate void StartAction();

public delegate void GameOverAction();
