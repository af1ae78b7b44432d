#!/usr/bin/env bash
# Sourced: starts a virtual display when there is none, exports DISPLAY, and stops it when the shell exits.
if [ -z "${DISPLAY:-}" ]; then
  for number in $(seq 90 120); do
    if [ ! -e "/tmp/.X11-unix/X$number" ] && [ ! -e "/tmp/.X$number-lock" ]; then
      # -noreset: a server that resets when its last client leaves refuses the next one for a moment
      Xvfb ":$number" -screen 0 1280x1024x24 -nolisten tcp -noreset >/dev/null 2>&1 &
      bookglass_xvfb_pid=$!
      export DISPLAY=":$number"
      trap 'kill "$bookglass_xvfb_pid" 2>/dev/null || true' EXIT
      for _ in $(seq 50); do
        [ -e "/tmp/.X11-unix/X$number" ] && break
        sleep 0.1
      done
      echo "test: started a virtual display on $DISPLAY"
      break
    fi
  done
fi
