#!/usr/bin/env bash
# Headless city frame costs of this checkout against another one (default: main), in one run: both builds of
# bench/FrameCost run in turns, each stepping its worlds round after round. Prints both tables and the ratios.
# Usage: bench/frame-cost.sh [BASE_CHECKOUT] [runs] [rounds] [frames-per-turn]   (default: a worktree of main, 3, 5, 300)
# e.g. git worktree add /tmp/base main && bench/frame-cost.sh /tmp/base
set -euo pipefail
cd "$(dirname "$0")/.."
here=$(pwd)
base=${1:-}
runs=${2:-3}; rounds=${3:-5}; turn=${4:-300}
work=$(mktemp -d)
trap 'rm -rf "$work"; [ -n "${made:-}" ] && git -C "$here" worktree remove --force "$made"' EXIT
if [ -z "$base" ]; then
  made=$work/base; base=$made
  git -C "$here" worktree add --detach "$made" main >/dev/null 2>&1
fi
build() {  # tree name -> dll
  mkdir -p "$work/$2"; cp "$here"/bench/FrameCost/{FrameCost.csproj,Program.cs} "$work/$2/"
  dotnet build "$work/$2" -c Release -v q -nologo -p:TreeRoot="$1" -o "$1/bench/FrameCost/bin/ab" >/dev/null || { echo "build failed for $1" >&2; exit 1; }
  echo "$1/bench/FrameCost/bin/ab/FrameCost.dll"
}
old=$(build "$base" old)
new=$(build "$here" new)
: > "$work/old.txt"; : > "$work/new.txt"
for i in $(seq "$runs"); do
  dotnet "$old" "$rounds" "$turn" 2>/dev/null >> "$work/old.txt"
  dotnet "$new" "$rounds" "$turn" 2>/dev/null >> "$work/new.txt"
done
median() { sort -g | awk '{a[NR]=$1} END {print (NR%2 ? a[(NR+1)/2] : (a[NR/2]+a[NR/2+1])/2)}'; }
field() { grep "^$2 " "$1" | sed -E "s/.* $3=([0-9.]+).*/\1/" | median; }
note() { grep "^$2 " "$1" | tail -1 | sed -E 's/^[^ ]+ [^ ]+ [^ ]+ [^ ]+ ?//'; }
printf '%-9s %12s %12s %9s %12s %12s   %s\n' case base_us this_us ratio base_B/frame this_B/frame "this run's notes (base's)"
for c in plain cars0 cars40 cars200 doubled toggle50; do
  o=$(field "$work/old.txt" $c median_us); n=$(field "$work/new.txt" $c median_us)
  ob=$(field "$work/old.txt" $c bytes_per_frame); nb=$(field "$work/new.txt" $c bytes_per_frame)
  printf '%-9s %12.1f %12.1f %9.2f %12.0f %12.0f   %s (%s)\n' $c "$o" "$n" "$(echo "$n / $o" | bc -l)" "$ob" "$nb" "$(note "$work/new.txt" $c)" "$(note "$work/old.txt" $c)"
done
r() { echo "$(field "$work/$1.txt" $2 median_us) / $(field "$work/$1.txt" $3 median_us)" | bc -l; }
for t in old new; do
  printf '%s: cars200/plain %.2f  cars40/plain %.2f  doubled/plain %.2f  toggle50/plain %.2f\n' \
    "$([ $t = old ] && echo base || echo this)" "$(r $t cars200 plain)" "$(r $t cars40 plain)" "$(r $t doubled plain)" "$(r $t toggle50 plain)"
done
echo "(medians of $runs runs x $rounds rounds x $turn frames per case; bytes are per frame on the stepping thread)"
