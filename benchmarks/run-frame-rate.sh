#!/usr/bin/env bash
# The game's uncapped frame rate on its largest level next to bare Raylib drawing as many cubes (instanced),
# and both programs' time from start to the first frame, all under one Xvfb. The two take turns run by run, so
# a machine busy with other work slows both alike; the spread over the runs shows how much it did.
# Usage: benchmarks/run-frame-rate.sh [runs] [frames]     (default 5 runs of 600 timed frames)
set -euo pipefail
cd "$(dirname "$0")/.."

runs=${1:-5}
frames=${2:-600}
level=33 # the 48 x 48 owl, the largest shipped level
target_fps=120
target_share=90
target_start=1.3 # the game's first frame against a bare window's

dotnet build src/Glimwell.Desktop -c Release -nologo -v quiet >/dev/null
dotnet build benchmarks/RaylibBaseline -c Release -nologo -v quiet >/dev/null
game=src/Glimwell.Desktop/bin/Release/net10.0/Glimwell.Desktop
bare=benchmarks/RaylibBaseline/bin/Release/net10.0/RaylibBaseline

tmp=$(mktemp -d)
screen=$((100 + $$ % 800))
Xvfb ":$screen" -screen 0 1280x1024x24 -nolisten tcp >/dev/null 2>&1 &
xvfb=$!
trap 'kill "$xvfb" 2>/dev/null || true; rm -rf "$tmp"' EXIT
for _ in $(seq 50); do
  [ -e "/tmp/.X11-unix/X$screen" ] && break
  sleep 0.1
done
export DISPLAY=":$screen"

run_game() {
  local out
  out=$("$game" --data-dir "$tmp/data-$1" --level "$level" --uncapped --measure-fps "$frames" 2>&1) || true
  game_fps=$(sed -n 's/.*Frame rate: \([0-9.]*\) fps.*/\1/p' <<<"$out")
  game_first=$(sed -n 's/.*First frame shown \([0-9]*\) ms.*/\1/p' <<<"$out")
  blocks=$(sed -n 's/.*, \([0-9]*\) blocks,.*/\1/p' <<<"$out")
  if [ -z "$game_fps" ] || [ -z "$blocks" ]; then
    echo "The game did not report a frame rate:" >&2
    echo "$out" | tail -20 >&2
    exit 1
  fi
}

run_bare() {
  local out
  # The yardstick counts its frames after 60 of warm-up.
  out=$("$bare" --cubes "${blocks:-1457}" --frames $((frames + 60)))
  bare_fps=$(sed -n 's/.*fps: \([0-9.]*\).*/\1/p' <<<"$out")
  bare_first=$(sed -n 's/^first frame: \([0-9]*\) ms.*/\1/p' <<<"$out")
}

printf '%-4s %10s %10s %8s %14s %14s\n' run "game fps" "bare fps" share "game 1st ms" "bare 1st ms"
: >"$tmp/rows"
for run in $(seq "$runs"); do
  if [ $((run % 2)) -eq 1 ]; then
    run_game "$run"
    run_bare
  else
    # The yardstick needs the block count; the first run has given it.
    run_bare
    run_game "$run"
  fi

  share=$(awk -v g="$game_fps" -v b="$bare_fps" 'BEGIN { printf "%.0f%%", 100 * g / b }')
  printf '%-4s %10s %10s %8s %14s %14s\n' "$run" "$game_fps" "$bare_fps" "$share" "$game_first" "$bare_first"
  echo "$game_fps $bare_fps $game_first $bare_first" >>"$tmp/rows"
done

# Median, lowest and highest of one column.
stats() { sort -g -k"$1","$1" "$tmp/rows" | awk -v c="$1" '{ v[NR] = $c } END { m = NR % 2 ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2; printf "%s %s %s", m, v[1], v[NR] }'; }
read -r gm glo ghi <<<"$(stats 1)"
read -r bm blo bhi <<<"$(stats 2)"
read -r gfm gflo gfhi <<<"$(stats 3)"
read -r bfm bflo bfhi <<<"$(stats 4)"

echo
echo "Level $level, $blocks blocks; $runs runs of $frames timed frames (median, lowest-highest):"
printf '  game frame rate:   %6.1f fps (%s-%s)\n' "$gm" "$glo" "$ghi"
printf '  bare Raylib:       %6.1f fps (%s-%s), %s instanced cubes\n' "$bm" "$blo" "$bhi" "$blocks"
awk -v g="$gm" -v b="$bm" -v s="$target_share" -v t="$target_fps" 'BEGIN {
  share = 100 * g / b
  printf "  game against bare: %5.0f%%  (target at least %d%%: %s)\n", share, s, (share >= s ? "met" : "missed")
  printf "  game against %d fps: %s\n", t, (g >= t ? "met" : "missed")
}'
printf '  first frame:       game %s ms (%s-%s), bare Raylib %s ms (%s-%s)\n' "$gfm" "$gflo" "$gfhi" "$bfm" "$bflo" "$bfhi"
awk -v g="$gfm" -v b="$bfm" -v t="$target_start" 'BEGIN {
  printf "  first frame against bare: %.2f times  (target at most %.1f: %s)\n", g / b, t, (g / b <= t ? "met" : "missed")
}'
