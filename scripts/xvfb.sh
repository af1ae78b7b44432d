#!/usr/bin/env bash
# Sourced: starts a virtual display when there is none, exports DISPLAY, and stops it when the shell exits.
if [ -z "${DISPLAY:-}" ]; then
  for number in $(seq 90 120); do
    if [ ! -e "/tmp/.X11-unix/X$number" ] && [ ! -e "/tmp/.X$number-lock" ]; then
      # -noreset: a server that resets when its last client leaves refuses the next one for a moment
      Xvfb ":$number" -screen 0 1280x1024x24 -nolisten tcp -noreset >/dev/null 2>&1 &
      bookglass_xvfb_pid=$!
      # another run starting at the same moment may take the same number: the display is ours only when
      # its lock names our server, else ours has given up and the next number is tried
      bookglass_xvfb_ours=""
      for _ in $(seq 300); do
        kill -0 "$bookglass_xvfb_pid" 2>/dev/null || break
        if [ -e "/tmp/.X11-unix/X$number" ] && [ "$(tr -d ' \n' < "/tmp/.X$number-lock" 2>/dev/null)" = "$bookglass_xvfb_pid" ]; then
          bookglass_xvfb_ours=1
          break
        fi
        sleep 0.1
      done
      if [ -z "$bookglass_xvfb_ours" ]; then
        kill "$bookglass_xvfb_pid" 2>/dev/null || true
        continue
      fi
      export DISPLAY=":$number"
      trap 'kill "$bookglass_xvfb_pid" 2>/dev/null || true' EXIT
      echo "test: started a virtual display on $DISPLAY"
      break
    fi
  done
fi
