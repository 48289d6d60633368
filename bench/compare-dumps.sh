#!/usr/bin/env bash
# Plays the README's examples and a long scripted game headless at two git revisions and compares
# their scene and state dumps, the files each run keeps (the saved record in preferences.json among
# them) and the long game's replay file byte for byte. Each revision is
# built in a temporary worktree of its own, so the comparison works whatever either revision plays.
# Usage: bench/compare-dumps.sh [BASE [OTHER]]   (default: main against the working tree's HEAD)
# Exit code 0 when every dump is byte-identical, 1 when one differs, 2 when a revision fails to run.
set -uo pipefail
repo=$(git -C "$(dirname "$0")" rev-parse --show-toplevel)
base=${1:-main}
other=${2:-HEAD}
work=$(mktemp -d /tmp/compare-dumps.XXXXXX)
[ -n "${KEEP:-}" ] && echo "compare-dumps: keeping $work" || trap 'for w in "$work"/tree-*; do git -C "$repo" worktree remove --force "$w" >/dev/null 2>&1; done; rm -rf "$work"' EXIT

# The long game: Stage Mode from level 2 with 5-cell pieces, a fixed pattern of moves, turns, drops
# and holds every few frames, a pause and a trip to the background now and then, and dumps along the way.
long_script() {
    awk 'BEGIN {
        split("left left a b right right right a b down up left b a right b", taps, " ")
        n = 0
        for (f = 150; f < 18000; f += 6) {
            n++
            printf "%d tap %s\n", f, taps[(n % 16) + 1]
            if (n % 700 == 0) { printf "%d key escape\n%d key escape\n", f + 2, f + 4 }
            if (n % 1100 == 0) { printf "%d background\n%d foreground\n", f + 3, f + 5 }
            if (n % 500 == 0) { printf "%d dump-state state-%d.json\n%d dump-scene scene-%d.json\n", f + 1, n, f + 1, n }
        }
        print "18000 dump-state state-end.json"
        print "18000 dump-scene scene-end.json"
        print "18001 quit"
    }'
}

# name|options (run from the case's own folder, with a fresh --data-dir)
cases=(
  "readme-script|--headless --start 4 endless --seed 7 --input script.txt"
  "title|--headless --frames 600 --seed 1 --dump-state state.json --dump-scene scene.json"
  "stage|--headless --start 4 stage --frames 900 --seed 3 --dump-state state.json --dump-scene scene.json"
  "long-game|--headless --start 5 stage --level 2 --seed 11 --input long.txt --record replay.txt"
)

play() { # revision label
    local rev=$1 label=$2
    local tree="$work/tree-$label" out="$work/bin-$label"
    git -C "$repo" worktree add --detach -q "$tree" "$rev" || return 2
    echo "compare-dumps: building $label ($(git -C "$tree" rev-parse --short HEAD))"
    dotnet build "$tree/src/Vonteka" -c Release -nologo -clp:ErrorsOnly -o "$out" >"$work/build-$label.log" 2>&1 ||
        { tail -20 "$work/build-$label.log"; return 2; }
    for c in "${cases[@]}"; do
        local name=${c%%|*} options=${c#*|}
        local dir="$work/run-$label/$name"
        mkdir -p "$dir"
        printf '150 tap left\n160 tap a\n170 tap b\n200 dump-state st.json\n200 dump-scene sc.json\n201 quit\n' >"$dir/script.txt"
        long_script >"$dir/long.txt"
        # shellcheck disable=SC2086
        (cd "$dir" && dotnet "$out/vonteka.dll" $options --data-dir "$dir/data" >"$dir/stdout.txt" 2>"$dir/stderr.txt") ||
            { echo "compare-dumps: $label $name exited $?"; cat "$dir/stderr.txt" | tail -5; return 2; }
        # The files the run kept (the saved record, desktop.json, boards) are compared as well.
        rm -rf "$dir/script.txt" "$dir/long.txt" "$dir/stderr.txt"
    done
}

play "$base" base || exit 2
play "$other" other || exit 2
status=0
count=0
while IFS= read -r f; do
    count=$((count + 1))
    if ! cmp -s "$work/run-base/$f" "$work/run-other/$f"; then
        echo "compare-dumps: DIFFERS $f"; status=1
    fi
done < <(cd "$work/run-base" && find . -type f | sort)
extra=$(cd "$work/run-other" && find . -type f | sort | comm -13 <(cd "$work/run-base" && find . -type f | sort) -)
[ -z "$extra" ] || { echo "compare-dumps: only in $other: $extra"; status=1; }
[ $status -eq 0 ] && echo "compare-dumps: $count files byte-identical between $base and $other"
exit $status
