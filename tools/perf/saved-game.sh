# Sourced by the perf scripts: saved_game DIR MODE LEVEL writes DIR/save.db (fresh), a saved game at the start of
# LEVEL of MODE (classic or extend, told apart by the last level): score 0, a full stock and clock, and no cells
# stored, so the continue deals a fresh full board. Needs sqlite3.
saved_game() {
  local dir=$1 mode=$2 level=$3 max=7
  [ "$mode" = extend ] && max=12
  rm -rf "$dir"; mkdir -p "$dir"
  sqlite3 "$dir/save.db" "PRAGMA journal_mode=WAL;
    CREATE TABLE settings(key TEXT PRIMARY KEY, type TEXT NOT NULL, value NOT NULL);
    INSERT INTO settings VALUES ('Level','int',$level), ('MaxLevel','int',$max), ('isEnd','int',1),
      ('Shuffle','int',12), ('CurrentTime','float',300.0), ('Score','float',0.0), ('LevelScore','float',0.0);" >/dev/null
}
