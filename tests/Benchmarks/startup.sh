#!/usr/bin/env bash
# Time from process start to the scripts' Main, against an empty console app's start to its Main.
# Builds the App (Release), publishes it precompiled (ReadyToRun, linux-x64) and builds an empty
# console app in a scratch folder, runs each executable N times (default 15, after one warm-up run)
# and prints the medians side by side.
#   tests/Benchmarks/startup.sh [N]
# The App runs headless on a fresh data folder; "Main ran" is the first log line the scripts' Main
# prints ("[Lua]Main:"), read from its output as it comes. The empty app prints "Main ran".
# The paced runs wait about 16.7 ms for each of the boot's frames (the boot resumes on the frame after
# each load completes), so --unpaced shows the work alone.
# STARTUP_NO_BUILD=1 reuses the last build.
set -euo pipefail

runs=${1:-15}
root=$(cd "$(dirname "$0")/../.." && pwd)
scratch=$(mktemp -d)
trap 'rm -rf "$scratch"' EXIT

app_dir="$root/src/App/bin/Release/net10.0"
empty_dir="$scratch/empty"
mkdir -p "$empty_dir"
cat >"$empty_dir/Empty.csproj" <<'EOF'
<Project Sdk="Microsoft.NET.Sdk">
  <PropertyGroup>
    <OutputType>Exe</OutputType>
    <TargetFramework>net10.0</TargetFramework>
    <ImplicitUsings>enable</ImplicitUsings>
    <Nullable>enable</Nullable>
  </PropertyGroup>
</Project>
EOF
echo 'System.Console.WriteLine("Main ran");' >"$empty_dir/Program.cs"

r2r_dir="$scratch/r2r"
if [[ "${STARTUP_NO_BUILD:-0}" != 1 ]]; then
  dotnet build "$root/src/App" -c Release -nologo -v q >/dev/null
fi
dotnet publish "$root/src/App" -c Release -r linux-x64 --self-contained false -nologo -v q -o "$r2r_dir" >/dev/null
dotnet build "$empty_dir" -c Release -nologo -v q -o "$empty_dir/out" >/dev/null

now_ns() { date +%s%N; }

# Runs the command until its output shows the marker; prints the milliseconds it took.
time_to_marker() {
  local marker=$1
  shift
  local start end line pid
  start=$(now_ns)
  end=""
  exec 3< <(exec "$@" 2>&1)
  pid=$!
  while IFS= read -r line <&3; do
    if [[ $line == *"$marker"* ]]; then
      end=$(now_ns)
      break
    fi
  done
  kill "$pid" 2>/dev/null || true
  exec 3<&-
  wait "$pid" 2>/dev/null || true
  if [[ -z $end ]]; then
    echo "never saw '$marker' from: $*" >&2
    exit 1
  fi
  echo $(((end - start) / 1000000))
}

median() { sort -n | awk '{a[NR] = $1} END {print (NR % 2) ? a[(NR + 1) / 2] : (a[NR / 2] + a[NR / 2 + 1]) / 2}'; }

data="$scratch/data"
app=("$app_dir/dicehost" --headless --frames 600 --data-dir "$data")
r2r=("$r2r_dir/dicehost" --headless --frames 600 --data-dir "$data")
r2r_fast=("$r2r_dir/dicehost" --headless --unpaced --frames 600 --data-dir "$data")
empty=("$empty_dir/out/Empty")

time_to_marker "[Lua]Main:" "${app[@]}" >/dev/null
time_to_marker "[Lua]Main:" "${r2r[@]}" >/dev/null
time_to_marker "Main ran" "${empty[@]}" >/dev/null

app_ms=() r2r_ms=() fast_ms=() empty_ms=()
for ((i = 0; i < runs; i++)); do
  app_ms+=("$(time_to_marker "[Lua]Main:" "${app[@]}")")
  r2r_ms+=("$(time_to_marker "[Lua]Main:" "${r2r[@]}")")
  fast_ms+=("$(time_to_marker "[Lua]Main:" "${r2r_fast[@]}")")
  empty_ms+=("$(time_to_marker "Main ran" "${empty[@]}")")
done

app_med=$(printf '%s\n' "${app_ms[@]}" | median)
r2r_med=$(printf '%s\n' "${r2r_ms[@]}" | median)
fast_med=$(printf '%s\n' "${fast_ms[@]}" | median)
empty_med=$(printf '%s\n' "${empty_ms[@]}" | median)
printf '%-28s %10s   %s\n' "to Main (ms, $runs runs)" "median" "all"
printf '%-28s %10s   %s\n' "dicehost --headless (build)" "$app_med" "$(IFS=,; echo "${app_ms[*]}")"
printf '%-28s %10s   %s\n' "dicehost --headless (R2R)" "$r2r_med" "$(IFS=,; echo "${r2r_ms[*]}")"
printf '%-28s %10s   %s\n' "dicehost (R2R, --unpaced)" "$fast_med" "$(IFS=,; echo "${fast_ms[*]}")"
printf '%-28s %10s   %s\n' "empty console app" "$empty_med" "$(IFS=,; echo "${empty_ms[*]}")"
awk -v a="$app_med" -v e="$empty_med" 'BEGIN { if (e > 0) printf "ratio %.1fx\n", a / e }'
