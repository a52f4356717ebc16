#!/usr/bin/env bash
# Starts a PulseAudio server with a null sink named "ci" so that tests can play real audio and
# record what was played from "ci.monitor", in a folder of its own under the temp directory (or
# $AUDIO_STATE_DIR), so two runs never share a sink. With $AUDIO_STATE_DIR naming a folder whose
# server already answers, that server is reused.
#
# Prints the environment the caller needs as export lines, so use it as
#   eval "$(bash .ci/start-audio.sh)"
# and writes the same lines to $AUDIO_ENV_FILE when that is set. Progress goes to stderr. When it
# started something, ZOODROP_AUDIO_DIR names the folder, and
#   bash .ci/start-audio.sh --stop "$ZOODROP_AUDIO_DIR"
# stops the server and the reader it started there and removes the folder.
set -euo pipefail

log() { echo "start-audio: $*" >&2; }

# Marks a folder whose server and reader this script started, and which it made.
started_mark=started-by-start-audio

if [ "${1:-}" = "--stop" ]; then
    dir="${2:?usage: start-audio.sh --stop DIR}"
    [ -f "$dir/$started_mark" ] || { log "$dir was not started here; left alone"; exit 0; }
    for pidfile in "$dir/parec.pid" "$dir/run/pulse/pid"; do
        [ -f "$pidfile" ] || continue
        pid="$(cat "$pidfile")"
        kill "$pid" 2>/dev/null || continue
        for _ in $(seq 1 50); do kill -0 "$pid" 2>/dev/null || break; sleep 0.1; done
        kill -9 "$pid" 2>/dev/null || true
    done
    rm -rf "$dir"
    exit 0
fi

need_install=()
command -v pulseaudio >/dev/null 2>&1 || need_install+=(pulseaudio)
command -v pactl >/dev/null 2>&1 || need_install+=(pulseaudio-utils)
command -v parec >/dev/null 2>&1 || need_install+=(pulseaudio-utils)
command -v sox >/dev/null 2>&1 || need_install+=(sox)
if [ ${#need_install[@]} -gt 0 ]; then
    if [ "$(id -u)" != 0 ]; then
        log "missing ${need_install[*]} and not root: cannot install"
        exit 1
    fi
    export DEBIAN_FRONTEND=noninteractive
    log "installing ${need_install[*]}"
    if ! apt-get install -y -qq "${need_install[@]}" >/dev/null 2>&1; then
        apt-get update -qq >/dev/null 2>&1 || true
        apt-get install -y -qq "${need_install[@]}" >/dev/null
    fi
fi

made_dir=""
if [ -n "${AUDIO_STATE_DIR:-}" ]; then
    state_dir="$AUDIO_STATE_DIR"
else
    state_dir="$(mktemp -d "${TMPDIR:-/tmp}/zoodrop-audio.XXXXXX")"
    made_dir=1
fi
runtime_dir="$state_dir/run"
socket="$runtime_dir/pulse.sock"

emit() {
    local lines="export XDG_RUNTIME_DIR='$runtime_dir'
export PULSE_SERVER='unix:$socket'"
    if [ -f "$state_dir/$started_mark" ]; then lines="$lines
export ZOODROP_AUDIO_DIR='$state_dir'"; fi
    echo "$lines"
    if [ -n "${AUDIO_ENV_FILE:-}" ]; then echo "$lines" > "$AUDIO_ENV_FILE"; fi
}

export XDG_RUNTIME_DIR="$runtime_dir"
export PULSE_SERVER="unix:$socket"

ensure_reader() {
    # The null sink hands out audio in large blocks unless its monitor is read at low latency.
    local pidfile="$state_dir/parec.pid"
    if [ -f "$pidfile" ] && kill -0 "$(cat "$pidfile")" 2>/dev/null; then
        return
    fi
    setsid parec -d ci.monitor --latency-msec=10 >/dev/null 2>&1 < /dev/null &
    echo $! > "$pidfile"
    sleep 0.3
    pactl suspend-sink ci 1 >/dev/null 2>&1 || true
    pactl suspend-sink ci 0 >/dev/null 2>&1 || true
}

if pactl info >/dev/null 2>&1 && pactl list short sinks 2>/dev/null | grep -q $'\tci\t'; then
    log "reusing the running server"
    ensure_reader
    emit
    exit 0
fi

rm -rf "$runtime_dir"
mkdir -p "$state_dir"
mkdir -m 700 "$runtime_dir"
# From here on what starts is this script's, to be stopped with --stop. In a folder the caller
# named, the server is left running for a later call to reuse.
if [ -n "$made_dir" ]; then touch "$state_dir/$started_mark"; fi

log "starting pulseaudio"
pulseaudio -n --daemonize=yes --exit-idle-time=-1 --disallow-exit --disable-shm=yes \
    --log-target=file:"$state_dir/pulse.log" \
    -L "module-native-protocol-unix socket=$socket auth-anonymous=1" \
    -L "module-null-sink sink_name=ci" >/dev/null 2>&1 || true

for _ in $(seq 1 100); do
    if pactl info >/dev/null 2>&1; then break; fi
    sleep 0.1
done
if ! pactl info >/dev/null 2>&1; then
    log "pulseaudio did not answer; see $state_dir/pulse.log"
    [ -n "$made_dir" ] && bash "$0" --stop "$state_dir"
    exit 1
fi
pactl set-default-sink ci
ensure_reader
log "ready: sink ci, server $PULSE_SERVER"
emit
