// Pairpath.Autoplay [game options] [--autoplay [SEED]] [--autoplay-mode ...] ...
// Runs the game, in the window or headless as its own options say, with the autoplayer at the controls.
// Exit 0 when the run ends well, 1 on the first broken invariant (or a frame that throws), 2 on bad arguments or a
// data folder it cannot use, 3 when no window can be opened (the game's own code).
using Pairpath.Autoplay;

return Pairpath.Program.Run(args, AutoplayCommandLine.AddTo, parsed => new AutoplayDriver(AutoplayCommandLine.Read(parsed)));
