// Each test starts and ends with the game's class-wide fields cleared.
[assembly: Stackora.Testing.ResetGameStatics]
