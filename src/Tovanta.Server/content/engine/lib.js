// Tiny shared runtime for the demo games: canvas sizing, input, sound, score, title and game-over screens.
// A game calls T.game({reset, update, draw, key, down, move, up}); everything else lives here.
(function () {
  'use strict';
  // The page has to set window.GAME before this script runs, because it is read once here.
  const cfg = window.GAME || {};
  const cv = document.getElementById('c');
  const ctx = cv.getContext('2d');
  // The one object shared with the games. W and H are in CSS pixels, U is 1% of the shorter side,
  // and t counts seconds of shown frames in every state.
  const T = {
    cfg, ctx, W: 0, H: 0, U: 1, state: 'title', score: 0, best: 0, t: 0,
    keys: {}, px: 0, py: 0, pdown: false, lives: 0, msg: '',
    rnd: (a, b) => a + Math.random() * (b - a),
    // Both ends are included: irnd(1, 3) can give 1, 2 or 3.
    irnd: (a, b) => Math.floor(a + Math.random() * (b - a + 1)),
    clamp: (v, a, b) => Math.max(a, Math.min(b, v)),
  };
  window.T = T;
  // Games without an id or title share one record under the same key.
  const bestKey = 'tovanta-best-' + (cfg.id || cfg.title || 'game');
  // Reading storage can throw when the browser blocks it, and a damaged value parses to NaN; both
  // end as 0.
  try { T.best = parseInt(localStorage.getItem(bestKey) || '0', 10) || 0; } catch (e) { T.best = 0; }

  let game = null, overAt = 0, last = 0, audio = null, gestured = false;
  // Browsers refuse sound before the first touch or key, so stay silent until then.
  const wake = () => { gestured = true; };
  // Listening in the capture phase runs wake ahead of the handlers below, so the very first press
  // can already make a sound.
  window.addEventListener('pointerdown', wake, true); window.addEventListener('keydown', wake, true);

  function resize() {
    const dpr = Math.min(window.devicePixelRatio || 1, 3);
    T.W = Math.max(1, window.innerWidth); T.H = Math.max(1, window.innerHeight);
    // Setting the canvas size clears the context state, so the scale has to be set again
    // afterwards.
    cv.width = Math.round(T.W * dpr); cv.height = Math.round(T.H * dpr);
    cv.style.width = T.W + 'px'; cv.style.height = T.H + 'px';
    ctx.setTransform(dpr, 0, 0, dpr, 0, 0);
    T.U = Math.min(T.W, T.H) / 100;
    // The game is told last, when W, H and U already hold the new values. Before T.game has run
    // there is nobody to tell.
    if (game && game.resize) game.resize();
  }

  T.beep = function (freq, dur, type, vol) {
    if (!gestured) return;
    try {
      // The audio context is created at the first audible beep and then reused.
      if (!audio) audio = new (window.AudioContext || window.webkitAudioContext)();
      if (audio.state === 'suspended') audio.resume();
      const o = audio.createOscillator(), g = audio.createGain();
      o.type = type || 'square'; o.frequency.value = freq;
      g.gain.setValueAtTime(vol || 0.06, audio.currentTime);
      // An exponential ramp cannot reach zero, so it ends at a tiny value instead. The fade avoids
      // a click at the stop.
      g.gain.exponentialRampToValueAtTime(0.0001, audio.currentTime + (dur || 0.1));
      o.connect(g); g.connect(audio.destination);
      o.start(); o.stop(audio.currentTime + (dur || 0.1));
    } catch (e) { /* no sound on this device; the game goes on */ }
  };

  T.add = function (n) { T.score += n; };
  T.over = function (msg) {
    // The first call ends the run and later ones are ignored, so a game may report several
    // collisions in one frame.
    if (T.state !== 'play') return;
    T.state = 'over'; T.msg = msg || 'Game over'; overAt = T.t;
    // If saving fails, the record still stands until the page is closed.
    if (T.score > T.best) { T.best = T.score; try { localStorage.setItem(bestKey, String(T.best)); } catch (e) { } }
    T.beep(180, 0.4, 'sawtooth', 0.08);
  };
  T.start = function () {
    // Score and keys are cleared before the game's reset, which therefore need not touch them.
    T.state = 'play'; T.score = 0; T.msg = ''; T.keys = {};
    if (game.reset) game.reset();
    T.beep(660, 0.08); setTimeout(() => T.beep(880, 0.1), 80);
  };
  // After a run, 0.7 s must pass, so a press meant for the game does not skip the result screen.
  function canStart() { return T.state === 'title' || (T.state === 'over' && T.t - overAt > 0.7); }

  T.game = function (g) {
    // Sizing comes first because a game's reset places things using W, H and U. Its resize handler
    // also runs here, before the first reset, so it must cope with unset state.
    game = g; resize(); if (game.reset) game.reset(); T.state = 'title';
    // ?autostart skips the title screen, for automated runs and for links straight into play.
    if (/[?&]autostart\b/.test(location.search)) T.start();
    // Call T.game once per page; a second call would start a second loop beside this one.
    requestAnimationFrame(frame);
  };

  // Shared drawing helpers.
  T.rr = function (x, y, w, h, r) {
    // A radius above half the width or height would break the corners. The function builds the
    // path and leaves filling it to the caller.
    r = Math.min(r, w / 2, h / 2);
    ctx.beginPath(); ctx.moveTo(x + r, y); ctx.arcTo(x + w, y, x + w, y + h, r); ctx.arcTo(x + w, y + h, x, y + h, r);
    ctx.arcTo(x, y + h, x, y, r); ctx.arcTo(x, y, x + w, y, r); ctx.closePath();
  };
  T.text = function (s, x, y, size, color, align, weight) {
    // Font, alignment and fill colour stay set afterwards, so callers must choose their own fill
    // before drawing on.
    ctx.font = (weight || '800') + ' ' + Math.round(size) + 'px system-ui, -apple-system, "Segoe UI", sans-serif';
    ctx.textAlign = align || 'center'; ctx.textBaseline = 'middle'; ctx.fillStyle = color || '#fff';
    ctx.fillText(s, x, y);
  };
  T.bg = function () {
    const g = ctx.createLinearGradient(0, 0, T.W * 0.3, T.H);
    g.addColorStop(0, cfg.bg1 || '#1b1640'); g.addColorStop(1, cfg.bg2 || '#070612');
    ctx.fillStyle = g; ctx.fillRect(0, 0, T.W, T.H);
  };
  // Boxes that merely touch at an edge do not count as a hit.
  T.hit = (a, b) => a.x < b.x + b.w && a.x + a.w > b.x && a.y < b.y + b.h && a.y + a.h > b.y;

  function hud() {
    const s = Math.max(14, T.U * 5);
    T.text(String(T.score), s * 0.8, s * 1.1, s * 1.2, '#fff', 'left');
    T.text('BEST ' + T.best, T.W - s * 0.8, s * 1.1, s * 0.7, 'rgba(255,255,255,.7)', 'right', '700');
    if (T.lives > 0) T.text('♥'.repeat(T.lives), T.W / 2, s * 1.1, s * 0.8, cfg.accent || '#ff5d8f');
  }
  function overlay() {
    ctx.fillStyle = 'rgba(5,4,15,.62)'; ctx.fillRect(0, 0, T.W, T.H);
    const s = Math.max(16, T.U * 7), cx = T.W / 2, cy = T.H / 2;
    // The opacity swings between 0.2 and 1.
    const pulse = 0.6 + 0.4 * Math.sin(T.t * 4);
    if (T.state === 'title') {
      T.text(cfg.title || 'Game', cx, cy - s * 1.6, s * 1.5, cfg.accent || '#ffd35c');
      T.text(cfg.tagline || '', cx, cy - s * 0.3, s * 0.55, 'rgba(255,255,255,.85)', 'center', '600');
      T.text(cfg.help || '', cx, cy + s * 0.6, s * 0.45, 'rgba(255,255,255,.7)', 'center', '500');
      T.text('Tap or press Space to play', cx, cy + s * 1.9, s * 0.6, 'rgba(255,255,255,' + pulse + ')');
    } else {
      T.text(T.msg, cx, cy - s * 1.5, s * 1.2, cfg.accent || '#ffd35c');
      T.text('Score ' + T.score, cx, cy - s * 0.2, s * 0.9, '#fff');
      T.text('Best ' + T.best, cx, cy + s * 0.7, s * 0.6, 'rgba(255,255,255,.75)', 'center', '600');
      T.text('Tap or press R to play again', cx, cy + s * 1.9, s * 0.6, 'rgba(255,255,255,' + pulse + ')');
    }
  }

  function frame(now) {
    // The step is limited to 0.05 s, so returning from a hidden tab does not fling things across
    // the screen. On the first frame last is 0, which gives a step of 0.
    const dt = Math.min(0.05, Math.max(0, (now - (last || now)) / 1000)); last = now; T.t += dt;
    if (T.state === 'play' && game.update) game.update(dt);
    // draw runs in every state and is the one handler a game must supply. The save and restore
    // keep its settings from leaking into the score display.
    ctx.save(); game.draw(ctx); ctx.restore();
    if (T.state === 'play') hud(); else overlay();
    requestAnimationFrame(frame);
  }

  window.addEventListener('resize', resize);
  window.addEventListener('keydown', e => {
    const k = e.code;
    if (['ArrowUp', 'ArrowDown', 'ArrowLeft', 'ArrowRight', 'Space'].includes(k)) e.preventDefault();
    // The press that starts a run ends here, so it does not reach the game as a move too.
    if (T.state !== 'play') { if ((k === 'Space' || k === 'Enter' || k === 'KeyR') && canStart()) T.start(); return; }
    if (k === 'KeyR') { T.start(); return; }
    // Holding a key makes the browser repeat keydown; the check passes on the first press alone.
    // The flag is set after the call.
    if (!T.keys[k] && game.key) game.key(k);
    T.keys[k] = true;
  });
  // Releases reach the game in every state, so a keyup handler has to check T.state itself.
  window.addEventListener('keyup', e => { T.keys[e.code] = false; if (game.keyup) game.keyup(e.code); });
  function pos(e) { const r = cv.getBoundingClientRect(); T.px = e.clientX - r.left; T.py = e.clientY - r.top; }
  cv.addEventListener('pointerdown', e => {
    e.preventDefault(); pos(e); T.pdown = true;
    // The tap that starts a run is not passed to down, though pdown is already set, so its release
    // does reach up.
    if (T.state !== 'play') { if (canStart()) T.start(); return; }
    if (game.down) game.down(T.px, T.py);
  });
  cv.addEventListener('pointermove', e => { pos(e); if (T.state === 'play' && game.move) game.move(T.px, T.py, T.pdown); });
  // A release counts if the press began on the canvas. A cancelled pointer is treated as a
  // release, so no drag is left hanging.
  const up = e => { pos(e); const was = T.pdown; T.pdown = false; if (was && T.state === 'play' && game.up) game.up(T.px, T.py); };
  cv.addEventListener('pointerup', up); cv.addEventListener('pointercancel', up);
  // Swipes as arrow keys, for games that are steered by direction.
  let sx = 0, sy = 0;
  cv.addEventListener('pointerdown', e => { sx = e.clientX; sy = e.clientY; });
  cv.addEventListener('pointerup', e => {
    // A swipe must cover 24 pixels or 6% of the shorter side, whichever is more: 60 pixels on a
    // side of 1000.
    const dx = e.clientX - sx, dy = e.clientY - sy, m = Math.max(24, T.U * 6);
    if (T.state !== 'play' || !game.swipe || Math.max(Math.abs(dx), Math.abs(dy)) < m) return;
    // The longer axis decides the direction, and an exact tie counts as vertical.
    game.swipe(Math.abs(dx) > Math.abs(dy) ? (dx > 0 ? 'ArrowRight' : 'ArrowLeft') : (dy > 0 ? 'ArrowDown' : 'ArrowUp'));
  });
})();
