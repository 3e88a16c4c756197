#!/usr/bin/env bash
# Runs one fuzz target under AFL++ for a while: tests/Fuzz/run.sh TARGET [SECONDS]
# Targets: archive manifest map version proto battle tcpframes. Not part of CI; findings stay in
# tests/Fuzz/out/TARGET/findings (crashes/ holds the inputs that broke a parser; replay one with
# `dotnet run --project tests/Fuzz -- TARGET FILE`, which runs the uninstrumented build).
set -euo pipefail

target=${1:?usage: run.sh TARGET [SECONDS]}
seconds=${2:-60}
here=$(cd "$(dirname "$0")" && pwd)
work=${FUZZ_WORK:-$here/out/$target}

if ! command -v afl-fuzz >/dev/null 2>&1; then
    sudo=""
    if [ "$(id -u)" != "0" ]; then sudo="sudo"; fi
    $sudo apt-get update -qq
    $sudo apt-get install -y -qq afl++ >/dev/null
fi

cd "$here"
dotnet tool restore >/dev/null
rm -rf "$work/bin"
dotnet publish "$here/Fuzz.csproj" -c Release -o "$work/bin" -v quiet -nologo

# Seeds first: instrumented code fails when it runs outside the fuzzer.
rm -rf "$work/in"
dotnet "$work/bin/Tavremond.Fuzz.dll" seeds "$target" "$work/in"

# Coverage comes from the parsers' own assemblies: instrument those, not the harness or the runtime.
for dll in Tavremond.Formats.dll Tavremond.Sdk.dll Tavremond.Shell.dll; do
    dotnet tool run sharpfuzz "$work/bin/$dll"
done
mkdir -p "$work/findings"

# -m none: the harness bounds allocation itself and fails on more than the input's size allows.
# AFL_SKIP_BIN_CHECK: the program AFL starts is dotnet; the coverage map comes from the instrumented assemblies.
AFL_SKIP_BIN_CHECK=1 AFL_SKIP_CPUFREQ=1 AFL_NO_UI=1 AFL_I_DONT_CARE_ABOUT_MISSING_CRASHES=1 AFL_AUTORESUME=1 \
    afl-fuzz -V "$seconds" -t 5000 -m none -i "$work/in" -o "$work/findings" -- \
    dotnet "$work/bin/Tavremond.Fuzz.dll" "$target"

stats="$work/findings/default/fuzzer_stats"
if [ -f "$stats" ]; then
    grep -E '^(execs_done|execs_per_sec|corpus_count|saved_crashes|saved_hangs|bitmap_cvg) ' "$stats"
fi
